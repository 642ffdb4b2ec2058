using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Grows the world's pools while nothing moves, so that a volley with more bodies or contacts than any
/// before it in this world does not grow them in flight: the library's contact pool (filled by letting it
/// pair throw-away bodies of our own, in the broad phase's scratch mode), its solver stack and island
/// buffers (one step of the still world with throw-away static bodies in it), and the broad phase's
/// buffers and trees. Sizes come from the rigid bodies built in this world, switched on or not (what a
/// volley held is learnt in the volley, whose last frames, every body home, are often still the volley's).
/// It waits for a second still step in a row, and for the frame after the one in which the world fell
/// still: the frame in which the last moving body stops (which may run several steps when the game is
/// sped up) is still part of the same moment of play.
/// None of this changes what play sees: bodies keep their order in the library's list, the broad phase
/// its ids and trees, and a contact taken from the pool starts as a new one would.
/// </summary>
internal static class PoolsAhead
{
    private const int StillStepsFirst = 2;
    private const int StillFramesFirst = 1; // a sped-up game runs several steps in one frame
    private const int ContactsPerBody = 2; // the game's balls touch at most about two things' boxes at once
    private const int ContactSlack = 32;
    private const int BodySlack = 64;
    private const int FixturesPerScratchBody = 64; // the library looks for an existing contact along a body's list
    private static readonly AVector2 ScratchPlace = new(-20000, -20000);

    private static int _stillSteps;
    private static int _stillSinceFrame;
    private static int _contactsHeld; // contacts the library holds, live or pooled: at least this many
    private static int _stackRoom; // bodies its solver stack holds: at least this many
    private static int _islandBodies;
    private static int _islandContacts;

    /// <summary>A new world: nothing is held yet beyond what its creation sized.</summary>
    internal static void Reset(World world, int islandBodies, int islandContacts)
    {
        _stillSteps = 0;
        _contactsHeld = 0;
        _stackRoom = 0;
        _islandBodies = islandBodies;
        _islandContacts = islandContacts;
        // A new world's first contacts, and its first solved island, may come before it has ever been
        // still (a game's first shot).
        if (world.ContactManager.BroadPhase is LayeredBroadPhase broadPhase) FillContacts(world, broadPhase, ContactSlack);
        _contactsHeld = ContactSlack;
        SolveOnce(world, islandBodies);
    }

    /// <summary>
    /// One step of the new, empty world with a throw-away body resting on another and bodyless static
    /// bodies up to <paramref name="bodies"/>: the library builds its contact solver's buffers at the first
    /// island it solves, and sizes its body stack for every body in the world. A game's pooled objects
    /// join the world while it loads, and its first step may well be in its first volley.
    /// Only before the world's contact handlers are set.
    /// </summary>
    private static void SolveOnce(World world, int bodies)
    {
        if (world.BodyList.Count != 0 || world.ContactManager.BeginContact != null) return;
        // In scratch mode, so the broad phase hands play's first proxies the ids a fresh one would.
        if (world.ContactManager.BroadPhase is not LayeredBroadPhase broadPhase || !broadPhase.BeginScratch()) return;
        var floor = new Body { BodyType = BodyType.Static, Position = ScratchPlace };
        floor.Add(new Fixture(new PolygonShape(PolygonTools.CreateRectangle(1, 1), 1)));
        var resting = new Body { BodyType = BodyType.Dynamic, Position = ScratchPlace + new AVector2(0, 1.2f) };
        resting.Add(new Fixture(new CircleShape(0.25f, 1)));
        var scratch = new Body[Math.Max(0, bodies - 2)];
        world.Add(floor);
        world.Add(resting);
        for (int i = 0; i < scratch.Length; i++)
        {
            scratch[i] = new Body { BodyType = BodyType.Static, Position = ScratchPlace };
            world.Add(scratch[i]);
        }
        try
        {
            world.Step(1 / 60f);
        }
        finally
        {
            // Taken out first first: the library looks a body up from the front of its list.
            world.Remove(floor);
            world.Remove(resting);
            for (int i = 0; i < scratch.Length; i++) world.Remove(scratch[i]);
            broadPhase.EndScratch();
        }
        _stackRoom = Math.Max(_stackRoom, bodies);
    }

    /// <summary>After every step of the library: what it holds now, it keeps.</summary>
    internal static void Observe(World world)
    {
        int live = world.ContactCount;
        if (live > _contactsHeld) _contactsHeld = live;
        int bodies = world.BodyList.Count;
        if (bodies > _stackRoom) _stackRoom = bodies;
        if (bodies > _islandBodies) _islandBodies = bodies;
        if (live > _islandContacts) _islandContacts = live;
    }

    /// <summary>
    /// At the end of a physics step. <paramref name="rigidBodies"/> is the number of rigid bodies built in
    /// this world (any of them may be set moving), <paramref name="bodiesToJoin"/> those of them not yet in
    /// the library's world; <paramref name="piece"/> the length of the library's last step, which a still
    /// step repeats so the library's warm-start ratio stays what it was.
    /// </summary>
    internal static void AfterStep(World world, int frame, bool still, int rigidBodies, int bodiesToJoin, float piece, bool libraryContinuous)
    {
        if (!still)
        {
            _stillSteps = 0;
            return;
        }
        if (_stillSteps == 0) _stillSinceFrame = frame;
        if (_stillSteps < StillStepsFirst) _stillSteps++;
        if (_stillSteps < StillStepsFirst || frame - _stillSinceFrame < StillFramesFirst || world.IsLocked) return;
        // A still step with play's moves waiting would pair them out of turn.
        if (world.ContactManager.BroadPhase is not LayeredBroadPhase broadPhase || broadPhase.PendingMoves != 0) return;

        Grow(world, broadPhase, rigidBodies, bodiesToJoin, piece, libraryContinuous, still: true);
    }

    /// <summary>
    /// After a copy was placed in the scene (a moment of building ahead: a game places its pooled copies
    /// while it loads and at a turn's booking): grows what does not need a still world. The contact pool
    /// is filled in the broad phase's scratch mode, which leaves play's pending pairs waiting.
    /// </summary>
    internal static void AfterPrepare(World world, int rigidBodies, int bodiesToJoin)
    {
        if (world.IsLocked || world.ContactManager.BroadPhase is not LayeredBroadPhase broadPhase) return;
        Grow(world, broadPhase, rigidBodies, bodiesToJoin, 0, false, still: false);
    }

    private static void Grow(World world, LayeredBroadPhase broadPhase, int rigidBodies, int bodiesToJoin, float piece,
        bool libraryContinuous, bool still)
    {
        // A fill makes all its contacts at once and a stack step adds all its throw-away bodies at once, so
        // each grows by at least half again: a body or two more per turn does not make garbage every turn.
        int contacts = _contactsHeld;
        // Sized from the bodies that may fly, not from what the last volley held: that is learnt in the volley,
        // and its last frames, with every body home already, are often still the volley's.
        int contactsNeeded = rigidBodies * ContactsPerBody + ContactSlack / 2;
        if (contactsNeeded > _contactsHeld) contacts = Math.Max(contactsNeeded + ContactSlack / 2, _contactsHeld + _contactsHeld / 2);
        int bodies = _stackRoom;
        int bodiesNeeded = world.BodyList.Count + bodiesToJoin + BodySlack / 2;
        if (bodiesNeeded > _stackRoom) bodies = Math.Max(bodiesNeeded + BodySlack / 2, _stackRoom + _stackRoom / 4);
        // Trees too, not only in a still step: a turn's booking brings the new bodies, and the player may fire
        // in the first still frame after it. A copy placed in a volley may so replace there a spare tree that
        // the volley's new category took, in a frame that allocates for the copy anyway.
        broadPhase.GrowAhead(rigidBodies + ContactSlack, rigidBodies + ContactSlack, 2 * contacts);
        if (contacts > _islandContacts || bodies > _islandBodies)
        {
            _islandContacts = Math.Max(_islandContacts, contacts);
            _islandBodies = Math.Max(_islandBodies, bodies);
            world.Island.Reset(_islandBodies, _islandContacts, 0, world.ContactManager);
        }
        if (still && bodies > _stackRoom && piece > 0) GrowStack(world, bodies, piece, libraryContinuous);
        if (contacts > _contactsHeld) FillContacts(world, broadPhase, contacts - world.ContactCount);
        // The engine's own lists of one step's contact news and late contacts.
        PhysicsWorld.Events.EnsureCapacity(2 * contacts);
        LateContacts.EnsureCapacity(rigidBodies + ContactSlack);
        _contactsHeld = Math.Max(_contactsHeld, contacts);
    }

    /// <summary>
    /// The solver sizes its body stack for every body in the world when it steps. One step of the still
    /// world with enough bodyless static bodies added sizes it; nothing is awake, so nothing moves.
    /// </summary>
    private static void GrowStack(World world, int bodies, float piece, bool libraryContinuous)
    {
        int extra = bodies - world.BodyList.Count;
        var scratch = new Body[extra];
        for (int i = 0; i < extra; i++)
        {
            scratch[i] = new Body { BodyType = BodyType.Static, Position = ScratchPlace };
            world.Add(scratch[i]);
        }
        bool libraryPass = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = libraryPass && libraryContinuous;
        try
        {
            world.Step(piece);
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = libraryPass;
            for (int i = 0; i < extra; i++) world.Remove(scratch[i]);
        }
        _stackRoom = Math.Max(_stackRoom, bodies);
    }

    /// <summary>
    /// Lets the library make this many contacts at once between throw-away bodies far from everything,
    /// then removes the bodies: their contacts go to the library's pool, to be taken by play's next new
    /// contacts. The broad phase pairs them among themselves only.
    /// </summary>
    private static void FillContacts(World world, LayeredBroadPhase broadPhase, int count)
    {
        if (count <= 0 || !broadPhase.BeginScratch()) return;
        var anchor = new Body { BodyType = BodyType.Static, Position = ScratchPlace };
        var scratch = new List<Body>(count / FixturesPerScratchBody + 1);
        try
        {
            // A long bar with a row of small circles along it; the circles do not touch each other.
            float length = 2f * count + 2f;
            var bar = new Fixture(new PolygonShape(PolygonTools.CreateRectangle(length / 2, 1, new AVector2(length / 2, 0), 0), 1));
            anchor.Add(bar);
            bar.CollisionCategories = Category.Cat1;
            bar.CollidesWith = Category.Cat2;
            world.Add(anchor);
            var circle = new CircleShape(0.25f, 1);
            for (int made = 0; made < count;)
            {
                var body = new Body { BodyType = BodyType.Dynamic, Position = ScratchPlace, IgnoreCCD = true };
                for (int k = 0; k < FixturesPerScratchBody && made < count; k++, made++)
                {
                    circle.Position = new AVector2(2f * made + 1f, 0);
                    var f = new Fixture(circle);
                    body.Add(f);
                    f.CollisionCategories = Category.Cat2;
                    f.CollidesWith = Category.Cat1;
                }
                scratch.Add(body);
                world.Add(body); // the library pairs the new proxies at once
            }
        }
        finally
        {
            for (int i = scratch.Count - 1; i >= 0; i--) world.Remove(scratch[i]);
            if (anchor.World != null) world.Remove(anchor);
            broadPhase.EndScratch();
        }
    }
}
