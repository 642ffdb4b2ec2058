using nkast.Aether.Physics2D.Dynamics;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// How much the world's pools hold: room for so many bodies, so many of them moving, and so many contacts
/// per moving body (still bodies never touch each other), in the library's pools, the broad phase's buffers
/// and the engine's own lists. A scene declares what its pools will hold (<see cref="Physics2D.DeclareCapacity"/>)
/// and the world is sized for it at once; past that, the room grows by half again when a later declaration
/// or a copy placed brings more than it holds. Declaring and placing copies are moments that may allocate;
/// a step in play grows nothing below the room. The world is kept for the whole run, so what grew stays
/// grown from game to game.
/// </summary>
internal static class PhysicsCapacity
{
    /// <summary>Room of a new world before anything is declared.</summary>
    public const int BodiesAtStart = 128;

    public const int MovingAtStart = 32;

    public const int DefaultContactsPerMovingBody = 2;

    /// <summary>A declaration beyond these is held to them: a count gone wrong must not reserve without bound.</summary>
    public const int MaxBodies = 1 << 16;

    public const int MaxContactsPerMovingBody = 8;

    private static int _declaredBodies;
    private static int _declaredMoving;
    private static int _contactsPerMoving = DefaultContactsPerMovingBody;

    /// <summary>Bodies the pools hold now.</summary>
    public static int Bodies { get; private set; }

    /// <summary>Moving bodies the pools hold now.</summary>
    public static int Moving { get; private set; }

    public static int Contacts => Moving * _contactsPerMoving;

    /// <summary>A new run: nothing declared.</summary>
    public static void Reset()
    {
        _declaredBodies = 0;
        _declaredMoving = 0;
        _contactsPerMoving = DefaultContactsPerMovingBody;
        Bodies = 0;
        Moving = 0;
    }

    /// <summary>What the scene's pools will hold, and the bodies already known if more.</summary>
    public static void Declare(World world, int stillBodies, int movingBodies, int contactsPerMovingBody, int knownBodies, int knownMoving)
    {
        _declaredMoving = Math.Clamp(movingBodies, 0, MaxBodies);
        _declaredBodies = (int)Math.Clamp(Math.Max(0, stillBodies) + (long)_declaredMoving, 0, MaxBodies);
        int perBody = Math.Clamp(contactsPerMovingBody, 1, MaxContactsPerMovingBody);
        bool moreContacts = perBody > _contactsPerMoving;
        _contactsPerMoving = perBody;
        Fit(world, Math.Max(_declaredBodies, knownBodies), Math.Max(_declaredMoving, knownMoving), moreContacts, declaring: true);
    }

    /// <summary>A new world: sized for what was declared, or for a small scene.</summary>
    public static void Created(World world)
    {
        Bodies = 0;
        Moving = 0;
        Size(world, Math.Max(BodiesAtStart, _declaredBodies), Math.Max(MovingAtStart, _declaredMoving));
    }

    /// <summary>After a copy was placed, with so many bodies (and moving ones) known to the world now.</summary>
    public static void Placed(World world, int knownBodies, int knownMoving) => Fit(world, knownBodies, knownMoving, false, declaring: false);

    /// <summary>
    /// Grows what no longer fits, by half again at least, so a few more bodies each turn do not grow it each
    /// turn: a declaration gets half as much again as it asks for (the scene's pools grow from there), a copy
    /// placed past the room half as much again as the room.
    /// </summary>
    private static void Fit(World world, int bodies, int moving, bool resize, bool declaring)
    {
        bool more = bodies > Bodies || moving > Moving;
        if (!more && !resize) return;
        if (bodies > Bodies) bodies = declaring ? bodies + bodies / 2 : Math.Max(bodies, Bodies + Bodies / 2);
        if (moving > Moving) moving = declaring ? moving + moving / 2 : Math.Max(moving, Moving + Moving / 2);
        Size(world, Math.Max(bodies, Bodies), Math.Max(moving, Moving));
    }

    private static void Size(World world, int bodies, int moving)
    {
        Bodies = Math.Clamp(bodies, 1, MaxBodies);
        Moving = Math.Clamp(moving, 1, Bodies);
        int contacts = Contacts;
        if (world.ContactManager.BroadPhase is LayeredBroadPhase broadPhase) broadPhase.Reserve(Bodies, contacts);
        world.Island.Reset(Bodies, contacts, 0, world.ContactManager);
        LibraryPools.Reserve(world, Bodies, contacts);
        PhysicsWorld.Events.EnsureCapacity(2 * contacts);
        LateContacts.EnsureCapacity(Moving);
    }
}
