using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zhuankuai.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest enabled <see cref="Rigidbody2D"/> on its
/// object or an ancestor; without one it is static and follows its object's transform. Its shape scales
/// with the object's lossy scale. Switching the component or its object off removes it from the world.
/// </summary>
public abstract class Collider2D : Component
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector2 _offset;
    [SerializeField] private PhysicsMaterial2D? _material;

    // Runtime state owned by the physics world.
    internal readonly List<Fixture> Fixtures = new();
    internal bool FixturesAttached;
    internal Body? FixtureBody;
    internal Body? OwnBody;
    internal Rigidbody2D? Attached;
    internal bool Registered;
    internal int RegistryIndex = -1;
    internal int Generation;
    internal bool ShapeDirty = true;
    internal bool RebindPending;
    internal ShapeFrame BuiltFrame;
    internal bool BuiltAhead; // by PhysicsWorld.Prepare, not yet used by a body
    internal float SweepRadius; // of its thinnest shape; sets how finely a fast body's steps are cut
    internal long ChainSum;
    internal int AppliedLayer = -1;
    internal int AppliedMatrixVersion = -1;
    internal float AppliedFriction = float.NaN;
    internal float AppliedBounciness = float.NaN;
    internal Action<Transform>? ParentChangedHandler;

    /// <summary>A trigger reports overlaps but never deflects anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PhysicsWorld.MarkSensors(this);
        }
    }

    /// <summary>Centre of the shape in the object's own coordinates (scaled with it).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The surface of this collider; null to use its body's material (or the default).</summary>
    public PhysicsMaterial2D? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => Registered ? Attached : PhysicsWorld.FindRigidbodyFor(this);

    internal PhysicsMaterial2D EffectiveMaterial => _material ?? Attached?.Material ?? PhysicsMaterial2D.Default;

    /// <summary>Whether a world point lies inside this collider (false while it is switched off).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        PhysicsWorld.SyncTransforms();
        if (!FixturesAttached) return false;
        var p = point.ToAether();
        for (int i = 0; i < Fixtures.Count; i++)
            if (Fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Adds the shapes of this collider, in body coordinates, to the list.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> shapes);

    /// <summary>Call when a shape parameter changed: the fixtures are rebuilt at once if the collider is live.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (Registered) PhysicsWorld.Bind(this);
    }

    internal static AVector2 ToAether(Vector2 v) => v.ToAether();

    protected internal sealed override void OnEnable() => PhysicsWorld.ColliderEnabled(this);

    protected internal sealed override void OnDisable() => PhysicsWorld.ColliderDisabled(this);

    protected internal sealed override void OnDestroy() => PhysicsWorld.ColliderDestroyed(this);
}
