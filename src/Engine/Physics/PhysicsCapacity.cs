using nkast.Aether.Physics2D.Dynamics;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// How much the world's pools hold: room for so many bodies (moving or still; a collider without a rigid
/// body counts as one) and so many contacts per body, in the library's pools, the broad phase's buffers and
/// the engine's own lists. A scene declares what its pools will hold (<see cref="Physics2D.DeclareCapacity"/>)
/// and the world is sized for it at once; past that, the room grows by half again when a copy placed brings
/// more bodies than it holds. Placing copies is a moment that may allocate; a step in play grows nothing
/// below the room. The world is kept for the whole run, so what grew stays grown from game to game.
/// </summary>
internal static class PhysicsCapacity
{
    /// <summary>Room of a new world before anything is declared.</summary>
    public const int BodiesAtStart = 128;

    public const int DefaultContactsPerBody = 2;

    /// <summary>A declaration beyond these is held to them: a count gone wrong must not reserve without bound.</summary>
    public const int MaxBodies = 1 << 16;

    public const int MaxContactsPerBody = 8;

    private static int _declaredBodies;
    private static int _contactsPerBody = DefaultContactsPerBody;

    /// <summary>Bodies the pools hold now.</summary>
    public static int Bodies { get; private set; }

    public static int Contacts => Bodies * _contactsPerBody;

    /// <summary>A new run: nothing declared.</summary>
    public static void Reset()
    {
        _declaredBodies = 0;
        _contactsPerBody = DefaultContactsPerBody;
        Bodies = 0;
    }

    /// <summary>What the scene's pools will hold: sized for at once (and for the bodies already known, if more).</summary>
    public static void Declare(World world, int bodies, int contactsPerBody, int known)
    {
        _declaredBodies = Math.Clamp(bodies, 0, MaxBodies);
        _contactsPerBody = Math.Clamp(contactsPerBody, 1, MaxContactsPerBody);
        Size(world, Math.Max(Math.Max(Bodies, _declaredBodies), known));
    }

    /// <summary>A new world: sized for what was declared, or for a small scene.</summary>
    public static void Created(World world)
    {
        Bodies = 0;
        Size(world, Math.Max(BodiesAtStart, _declaredBodies));
    }

    /// <summary>
    /// After a copy was placed, with <paramref name="known"/> bodies in the world now: when they no longer
    /// fit, the room grows by half again at least, so a few more bodies per turn do not grow it every turn.
    /// </summary>
    public static void Placed(World world, int known)
    {
        if (known <= Bodies || Bodies == MaxBodies) return;
        Size(world, Math.Max(known, Bodies + Bodies / 2));
    }

    private static void Size(World world, int bodies)
    {
        Bodies = Math.Clamp(bodies, 1, MaxBodies);
        int contacts = Contacts;
        if (world.ContactManager.BroadPhase is LayeredBroadPhase broadPhase) broadPhase.Reserve(Bodies, contacts);
        world.Island.Reset(Bodies, contacts, 0, world.ContactManager);
        LibraryPools.Reserve(world, Bodies, contacts);
        PhysicsWorld.Events.EnsureCapacity(2 * contacts);
        LateContacts.EnsureCapacity(Bodies);
    }
}
