namespace Zhuankuai.Engine.Physics;

// Components receive these after the physics step in which the contact began or ended. Every component
// of both touched objects (and of the objects carrying their rigid bodies) that implements one is called.

/// <summary>Called when a solid collider of this object starts touching another solid collider.</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>Called when a solid contact of this object ends (including when one side is switched off).</summary>
public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>Called when this object and a trigger start overlapping (on both the trigger's object and the other).</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Called when this object and a trigger stop overlapping.</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}
