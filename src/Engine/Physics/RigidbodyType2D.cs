namespace Zhuankuai.Engine.Physics;

/// <summary>How a rigid body moves: by forces and contacts, by its velocity only, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
