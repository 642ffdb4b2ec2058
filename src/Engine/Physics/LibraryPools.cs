using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Sizes the physics library's own pools, which it grows only when it finds them full: its list of bodies
/// (a body built ahead joins it when it is first switched on, in play), its pool of spare contacts, the
/// stack its island search uses (one entry per body in the world) and its contact solver's constraint lists. The library has no setting for them, so they are reached by name; the names
/// are those of the library version the engine is built against, and a renamed one fails loudly here (the
/// engine's tests size a world and step it) rather than quietly growing in play.
/// </summary>
internal static class LibraryPools
{
    // The solver's first lists, as the library makes them for its first island; a ball's island has a few contacts.
    private const int SolverContacts = 64;

    /// <summary>Room for this many bodies and contacts, live and spare together.</summary>
    public static void Reserve(World world, int bodies, int contacts)
    {
        // The contact type's own tables are made at its first use by the library (a volley's first
        // contact); spares made here do not touch them.
        RuntimeHelpers.RunClassConstructor(typeof(Contact).TypeHandle);
        BodiesOf(world.BodyList).EnsureCapacity(bodies);
        ref var stack = ref Stack(world);
        if (stack.Length < bodies) stack = new Body[bodies];
        FillContactPool(world.ContactManager, contacts - world.ContactCount);
        SizeSolver(ContactSolverOf(world.Island));
    }

    /// <summary>Tops the spare contacts up to <paramref name="spares"/>; the library takes them as new contacts begin.</summary>
    private static void FillContactPool(ContactManager manager, int spares)
    {
        var head = PoolOf(manager);
        for (var c = head.Next; c != head && spares > 0; c = c.Next) spares--;
        for (; spares > 0; spares--)
        {
            var spare = new SpareContact();
            SetNext(spare, head.Next);
            SetNext(head, spare);
        }
    }

    private static void SizeSolver(ContactSolver solver)
    {
        if (solver._velocityConstraints != null && solver._velocityConstraints.Length >= SolverContacts) return;
        int had = solver._velocityConstraints?.Length ?? 0;
        Array.Resize(ref solver._velocityConstraints, SolverContacts);
        Array.Resize(ref solver._positionConstraints, SolverContacts);
        for (int i = had; i < SolverContacts; i++)
        {
            solver._velocityConstraints[i] = new ContactVelocityConstraint();
            solver._positionConstraints[i] = new ContactPositionConstraint();
        }
    }

    /// <summary>Number of spare contacts the library holds; for tests.</summary>
    internal static int SpareContacts(World world)
    {
        var head = PoolOf(world.ContactManager);
        int n = 0;
        for (var c = head.Next; c != head; c = c.Next) n++;
        return n;
    }

    /// <summary>A contact made ahead; the library resets it for the pair it is taken for, as it does a contact it pooled itself.</summary>
    private sealed class SpareContact : Contact
    {
        public SpareContact()
            : base(null!, 0, null!, 0)
        {
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead PoolOf(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact? next);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> BodiesOf(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    private static extern ref Body[] Stack(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    private static extern ref ContactSolver ContactSolverOf(Island island);
}
