using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Quaternion = System.Numerics.Quaternion;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// The one physics world of an engine run: keeps the library's bodies and fixtures in step with the
/// components and transforms, runs the fixed step, and hands the contacts of a step to the objects.
/// </summary>
public static class PhysicsWorld
{
    private static readonly List<Rigidbody2D> Bodies = new();
    private static readonly List<Collider2D> Colliders = new();
    private static readonly List<Shape> ShapeScratch = new();
    private static readonly List<Collider2D> ColliderScratch = new();
    private static readonly BeginContactDelegate BeginContactHandler = OnBeginContact;
    private static readonly EndContactDelegate EndContactHandler = OnEndContact;
    private static readonly PreSolveDelegate PreSolveHandler = OnPreSolve;
    private static readonly Action<SceneObject> PrepareHandler = PrepareCopy;
    private static World? _world;
    private static int _generation;
    private static int _knownRigidbodies; // of this world: registered, or built ahead and switched off
    private static int _knownColliders;

    private static bool _libraryContinuous;

    internal static ContactEvents Events { get; } = new();

    /// <summary>Number of physics steps run since the world was installed.</summary>
    public static long StepCount { get; private set; }

    internal static World World => _world ?? CreateWorld();

    internal static int RigidbodyCount => Bodies.Count;

    internal static int ColliderCount => Colliders.Count;

    /// <summary>Starts a fresh world for a new engine run and hooks it into the frame loop's physics step.</summary>
    public static void Install()
    {
        Reset();
        Scene.FrameLoop.PhysicsStep = Step;
        Scene.Cloner.CopyPlaced = PrepareHandler;
    }

    /// <summary>Forgets every body, contact and setting of an earlier run.</summary>
    public static void Reset()
    {
        foreach (var rb in Bodies) ForgetRigidbody(rb);
        foreach (var c in Colliders) ForgetCollider(c);
        Bodies.Clear();
        Colliders.Clear();
        _knownRigidbodies = 0;
        _knownColliders = 0;
        Events.Clear();
        PhysicsCapacity.Reset();
        Physics2D.ResetSettings();
        StepCount = 0;
        _libraryContinuous = false;
        _generation++;
        _world = null;
        CreateWorld();
    }

    private static World CreateWorld()
    {
        // Gravity is applied per body (it has a scale), so the library's own gravity stays zero.
        var world = new World(new LayeredBroadPhase()) { Gravity = AVector2.Zero };
        world.ContactManager.BeginContact = BeginContactHandler;
        world.ContactManager.EndContact = EndContactHandler;
        world.ContactManager.PreSolve = PreSolveHandler;
        PhysicsCapacity.Created(world);
        _world = world;
        return world;
    }

    /// <summary>
    /// Bodies known to this world, switched on or built ahead. A body has a collider or more, and a collider
    /// without a rigid body is a body of its own, so the colliders count them (a world of bodies without
    /// shapes, by its rigid bodies).
    /// </summary>
    private static int KnownBodies => Math.Max(_knownRigidbodies, _knownColliders);

    /// <summary>See <see cref="Physics2D.DeclareCapacity"/>.</summary>
    internal static void DeclareCapacity(int stillBodies, int movingBodies, int contactsPerMovingBody) =>
        PhysicsCapacity.Declare(World, stillBodies, movingBodies, contactsPerMovingBody, KnownBodies, _knownRigidbodies);

    /// <summary>One fixed step: follow moved transforms, simulate, write bodies back, then notify contacts.</summary>
    public static void Step(float dt)
    {
        if (!(dt > 0)) return;
        var world = World;
        SyncTransforms();
        FollowContinuousSetting(world);
        SubSteps.ApplyForces(Bodies, Physics2D.Gravity, dt);
        int pieces = _libraryContinuous ? 1 : SubSteps.Count(Bodies, dt);
        // With the library's time-of-impact pass switched off on every body, its walk over all bodies and
        // contacts would find nothing; the library's own setting skips it for the steps of this world.
        bool libraryPass = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = libraryPass && _libraryContinuous;
        try
        {
            float piece = dt / pieces;
            for (int i = 0; i < pieces; i++)
            {
                world.Step(piece);
                if (!_libraryContinuous) LateContacts.Replay(piece);
            }
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = libraryPass;
            LateContacts.Clear();
        }
        StepCount++;
        WriteBack();
        Events.Deliver();
    }

    /// <summary>Hands continuous collision to the library or takes it back when the setting changed.</summary>
    private static void FollowContinuousSetting(World world)
    {
        bool library = Physics2D.LibraryContinuousCollision;
        if (library == _libraryContinuous) return;
        _libraryContinuous = library;
        foreach (var body in world.BodyList) body.IgnoreCCD = !library;
        for (int i = 0; i < Colliders.Count; i++) MarkSensors(Colliders[i]);
    }

    /// <summary>
    /// Whether a collider's fixtures carry the library's sensor flag. The library tests a sensor contact's
    /// overlap with proxies it allocates on every update, so triggers stay ordinary fixtures whose contacts
    /// are switched off before the solver sees them (<see cref="OnPreSolve"/>). Only the library's own
    /// time-of-impact pass, kept for comparisons, needs the flag to leave triggers out of its sweeps.
    /// </summary>
    internal static void MarkSensors(Collider2D c)
    {
        bool sensor = _libraryContinuous && c.IsTrigger;
        for (int i = 0; i < c.Fixtures.Count; i++) c.Fixtures[i].IsSensor = sensor;
    }

    // ---------------------------------------------------------------- rigid bodies

    internal static void RigidbodyEnabled(Rigidbody2D rb)
    {
        if (rb.Registered && rb.Generation == _generation) return;
        if (rb.Generation != _generation)
        {
            ForgetRigidbody(rb);
            _knownRigidbodies++;
        }
        var world = World;
        rb.Registered = true;
        rb.Generation = _generation;
        rb.RegistryIndex = Bodies.Count;
        Bodies.Add(rb);
        // Subscribed once for the component's life: adding and removing a handler on every show and hide
        // would allocate each time. A flag raised while switched off is cleared when it switches on again.
        if (rb.ParentChangedHandler == null) FollowParentChanges(rb);

        WorldPose(rb.Transform, out var pos, out var angle);
        if (rb.Body != null && rb.Body.World == null)
        {
            world.Add(rb.Body); // built ahead by Prepare
        }
        if (rb.Body == null)
        {
            var body = world.CreateBody(pos.ToAether(), angle, ToAether(rb.BodyType));
            body.Tag = rb;
            body.SleepingAllowed = true;
            body.IgnoreCCD = !_libraryContinuous;
            rb.Body = body;
            ApplySettings(rb);
            var v = rb.TakeVelocityWithoutBody();
            if (v != Vector2.Zero) body.LinearVelocity = v.ToAether();
        }
        else
        {
            rb.Body.SetTransform(pos.ToAether(), angle);
        }
        rb.Body.Enabled = rb.Simulated;
        rb.WrittenAngle = angle;
        rb.ChainSum = ChainSum(rb.Transform);
        rb.PoseStale = false;

        // Colliders below this body that are already live now move with it.
        ColliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(ColliderScratch);
        for (int i = 0; i < ColliderScratch.Count; i++)
        {
            var c = ColliderScratch[i];
            if (c.Registered && c.Generation == _generation) Bind(c);
        }
        ColliderScratch.Clear();
        ApplyMass(rb);
    }

    // ---------------------------------------------------------------- building ahead

    /// <summary>
    /// Builds, ahead of time, the library's bodies and fixtures of the switched-off bodies and colliders on
    /// an object and below it, so that switching them on later (a pooled object shown for the first time)
    /// only puts them into the world. Rigid bodies join the world when they are switched on, in the same
    /// order as without this step; a static collider's own body joins at once, still empty.
    /// </summary>
    private static void PrepareCopy(SceneObject root)
    {
        Prepare(root);
        if (_world != null && !_world.IsLocked) PhysicsCapacity.Placed(_world, KnownBodies, _knownRigidbodies);
    }

    internal static void Prepare(SceneObject root)
    {
        if (root.IsDestroyed) return;
        _ = World;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody2D rb) Prepare(rb);
            else if (comps[i] is Collider2D c) Prepare(c);
        }
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) Prepare(children[i].Owner);
    }

    private static void Prepare(Rigidbody2D rb)
    {
        if (rb.IsDestroyed || rb.Registered) return;
        if (rb.Generation != _generation)
        {
            ForgetRigidbody(rb);
            _knownRigidbodies++;
            // The registry has room for every body that may be switched on, so switching on does not grow it.
            Bodies.EnsureCapacity(_knownRigidbodies);
        }
        rb.Generation = _generation;
        if (rb.ParentChangedHandler == null) FollowParentChanges(rb);
        if (rb.Body != null) return;
        var body = new Body { BodyType = ToAether(rb.BodyType), Tag = rb, SleepingAllowed = true, IgnoreCCD = !_libraryContinuous };
        rb.Body = body;
        ApplySettings(rb);
        var v = rb.TakeVelocityWithoutBody();
        if (v != Vector2.Zero) body.LinearVelocity = v.ToAether();
    }

    private static void Prepare(Collider2D c)
    {
        if (c.IsDestroyed || c.Registered) return;
        if (c.Generation != _generation)
        {
            ForgetCollider(c);
            _knownColliders++;
            Colliders.EnsureCapacity(_knownColliders);
        }
        c.Generation = _generation;
        if (c.ParentChangedHandler == null) FollowParentChanges(c);
        var rb = AnyRigidbodyFor(c);
        // Room for this collider on its body's list (a list's first room is for four).
        rb?.AttachedColliders.EnsureCapacity(rb.AttachedColliders.Count + 1);
        if (rb == null)
        {
            // A static collider gets a body of its own; it joins the world empty, at the collider's place.
            if (c.OwnBody == null)
            {
                WorldPose(c.Transform, out var pos, out var angle);
                c.OwnBody = World.CreateBody(pos.ToAether(), angle, BodyType.Static);
                c.OwnBody.Tag = c;
                c.OwnBody.IgnoreCCD = !_libraryContinuous;
            }
        }
        ShapeFrame frame;
        if (rb == null || rb.Transform == c.Transform)
        {
            frame = FrameOnOwnObject(c);
        }
        else
        {
            // The body will be placed at its transform when it is switched on.
            WorldPose(rb.Transform, out var origin, out var bodyAngle);
            frame = FrameOnBody(c, origin, bodyAngle);
        }
        if (c.ShapeDirty || !c.BuiltFrame.Exactly(frame))
        {
            BuildFixtures(c, frame);
            c.BuiltAhead = true;
        }
        if (World.ContactManager.BroadPhase is LayeredBroadPhase broadPhase)
            broadPhase.PrepareCategory((Category)LayerCollisionMatrix.CategoryOf(c.SceneObject.Layer));
    }

    /// <summary>The nearest rigid body on the collider's object or above it, switched on or not.</summary>
    private static Rigidbody2D? AnyRigidbodyFor(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    // The handlers are made in methods of their own: a lambda over a parameter would make the compiler
    // allocate its closure on every call of the method that declares the parameter, not only the first.
    private static void FollowParentChanges(Rigidbody2D rb)
    {
        rb.ParentChangedHandler = _ => rb.PoseStale = true;
        rb.Transform.ParentChanged += rb.ParentChangedHandler;
    }

    private static void FollowParentChanges(Collider2D c)
    {
        c.ParentChangedHandler = _ => c.RebindPending = true;
        c.Transform.ParentChanged += c.ParentChangedHandler;
    }

    internal static void RigidbodyDisabled(Rigidbody2D rb)
    {
        if (!rb.Registered || rb.Generation != _generation) return;
        rb.Registered = false;
        rb.PendingForce = default;
        RemoveAt(Bodies, rb.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        rb.RegistryIndex = -1;
        if (rb.Body != null) rb.Body.Enabled = false;

        // Colliders that stay live go to the next body up, or become static.
        ColliderScratch.Clear();
        ColliderScratch.AddRange(rb.AttachedColliders);
        for (int i = 0; i < ColliderScratch.Count; i++)
        {
            var c = ColliderScratch[i];
            if (c.IsActiveAndEnabled && c.Registered) Bind(c);
            else Detach(c);
        }
        ColliderScratch.Clear();
    }

    internal static void RigidbodyDestroyed(Rigidbody2D rb)
    {
        RigidbodyDisabled(rb);
        ForgetRigidbody(rb);
        if (rb.ParentChangedHandler != null) rb.Transform.ParentChanged -= rb.ParentChangedHandler;
        rb.ParentChangedHandler = null;
    }

    private static void ForgetRigidbody(Rigidbody2D rb)
    {
        if (rb.Body != null && rb.Generation == _generation && rb.Body.World != null)
        {
            rb.Body.World.Remove(rb.Body);
        }
        if (rb.Generation == _generation) _knownRigidbodies--;
        rb.Generation = 0;
        rb.Body = null;
        rb.Registered = false;
        rb.RegistryIndex = -1;
        rb.AttachedColliders.Clear();
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private static void ApplySettings(Rigidbody2D rb)
    {
        var body = rb.Body!;
        body.IsBullet = rb.IsBullet;
        body.LinearDamping = rb.LinearDrag;
        body.AngularDamping = rb.AngularDrag;
        body.FixedRotation = rb.FreezeRotation;
    }

    internal static void ApplyBodyType(Rigidbody2D rb)
    {
        var body = rb.Body!;
        body.BodyType = ToAether(rb.BodyType);
        ApplyMass(rb);
    }

    /// <summary>Sets the body's mass to the component's, keeping the rotational inertia its shapes imply.</summary>
    internal static void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        float shapeMass = body.Mass;
        float shapeInertia = body.Inertia;
        body.Mass = rb.Mass;
        if (!rb.FreezeRotation && shapeMass > 0 && shapeInertia > 0)
            body.Inertia = shapeInertia * rb.Mass / shapeMass;
    }

    // ---------------------------------------------------------------- colliders

    internal static void ColliderEnabled(Collider2D c)
    {
        if (c.Registered && c.Generation == _generation) return;
        if (c.Generation != _generation)
        {
            ForgetCollider(c);
            _knownColliders++;
        }
        _ = World;
        c.Registered = true;
        c.Generation = _generation;
        c.RegistryIndex = Colliders.Count;
        Colliders.Add(c);
        // Subscribed once for the component's life, as for rigid bodies; Bind clears a flag raised meanwhile.
        if (c.ParentChangedHandler == null) FollowParentChanges(c);
        Bind(c);
    }

    internal static void ColliderDisabled(Collider2D c)
    {
        if (!c.Registered || c.Generation != _generation) return;
        Detach(c);
        c.Registered = false;
        c.RebindPending = false;
        RemoveAt(Colliders, c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        c.RegistryIndex = -1;
    }

    internal static void ColliderDestroyed(Collider2D c)
    {
        ColliderDisabled(c);
        ForgetCollider(c);
        if (c.ParentChangedHandler != null) c.Transform.ParentChanged -= c.ParentChangedHandler;
        c.ParentChangedHandler = null;
    }

    private static void ForgetCollider(Collider2D c)
    {
        if (c.OwnBody != null && c.Generation == _generation && c.OwnBody.World != null) c.OwnBody.World.Remove(c.OwnBody);
        if (c.Generation == _generation) _knownColliders--;
        c.Generation = 0;
        c.OwnBody = null;
        c.Fixtures.Clear();
        c.FixturesAttached = false;
        c.FixtureBody = null;
        c.Attached = null;
        c.Registered = false;
        c.RegistryIndex = -1;
        c.ShapeDirty = true;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    internal static Rigidbody2D? FindRigidbodyFor(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Puts a live collider's fixtures on the body it belongs to, rebuilding them only when their shape changed.</summary>
    internal static void Bind(Collider2D c)
    {
        c.RebindPending = false;
        var rb = FindRigidbodyFor(c);
        if (rb != null && !(rb.Registered && rb.Generation == _generation))
        {
            // Its body is switching on later in this same activation and will bind it then.
            Detach(c);
            c.ChainSum = ChainSum(c.Transform);
            return;
        }

        Body target;
        if (rb != null)
        {
            // The collider's place on the body is measured from the body's pose: bring that pose up to
            // date first, or a body moved earlier this frame would carry the shape at its old offset.
            SyncBody(rb);
            target = rb.Body!;
        }
        else
        {
            WorldPose(c.Transform, out var pos, out var angle);
            if (c.OwnBody == null)
            {
                c.OwnBody = World.CreateBody(pos.ToAether(), angle, BodyType.Static);
                c.OwnBody.Tag = c;
                c.OwnBody.IgnoreCCD = !_libraryContinuous;
            }
            else
            {
                c.OwnBody.SetTransform(pos.ToAether(), angle);
            }
            target = c.OwnBody;
        }

        var frame = FrameOf(c, rb);
        bool shapeUsable = !c.ShapeDirty && (c.BuiltAhead ? c.BuiltFrame.Exactly(frame) : c.BuiltFrame.SameAs(frame));
        c.BuiltAhead = false;
        if (c.FixturesAttached && c.FixtureBody == target && shapeUsable && c.Attached == rb)
        {
            c.ChainSum = ChainSum(c.Transform);
            return;
        }

        Detach(c);
        if (!shapeUsable) BuildFixtures(c, frame);
        for (int i = 0; i < c.Fixtures.Count; i++) target.Add(c.Fixtures[i]);
        c.FixturesAttached = true;
        c.FixtureBody = target;
        c.Attached = rb;
        if (rb != null)
        {
            rb.AttachedColliders.Add(c);
            ApplyMass(rb);
        }
        c.AppliedLayer = -1;
        c.AppliedFriction = float.NaN;
        ApplyFilterAndMaterial(c);
        c.ChainSum = ChainSum(c.Transform);
    }

    /// <summary>Takes a collider's fixtures off their body, keeping them for reuse.</summary>
    internal static void Detach(Collider2D c)
    {
        if (c.FixturesAttached && c.FixtureBody != null && c.FixtureBody.World != null)
        {
            for (int i = 0; i < c.Fixtures.Count; i++) c.FixtureBody.Remove(c.Fixtures[i]);
        }
        c.FixturesAttached = false;
        c.FixtureBody = null;
        var rb = c.Attached;
        c.Attached = null;
        if (rb != null)
        {
            rb.AttachedColliders.Remove(c);
            if (rb.Body != null) ApplyMass(rb);
        }
    }

    private static void BuildFixtures(Collider2D c, in ShapeFrame frame)
    {
        ShapeScratch.Clear();
        try
        {
            c.BuildShapes(frame, ShapeScratch);
        }
        catch (Exception e)
        {
            Log.Error($"{c}: collider shape could not be built: {e.Message}");
            ShapeScratch.Clear();
        }
        c.Fixtures.Clear();
        for (int i = 0; i < ShapeScratch.Count; i++)
        {
            var f = new Fixture(ShapeScratch[i]) { Tag = c, IsSensor = _libraryContinuous && c.IsTrigger };
            c.Fixtures.Add(f);
        }
        ShapeScratch.Clear();
        c.SweepRadius = SubSteps.SweepRadiusOf(c.Fixtures);
        c.BuiltFrame = frame;
        c.ShapeDirty = false;
    }

    private static ShapeFrame FrameOf(Collider2D c, Rigidbody2D? rb)
    {
        if (rb == null || rb.Transform == c.Transform) return FrameOnOwnObject(c);
        var body = rb.Body!;
        return FrameOnBody(c, body.Position.ToNumerics(), body.Rotation);
    }

    private static ShapeFrame FrameOnOwnObject(Collider2D c)
    {
        var s = c.Transform.LossyScale;
        return new ShapeFrame(new Vector2(s.X, s.Y), 0, Vector2.Zero);
    }

    /// <summary>The collider's shape in the coordinates of a body at the given pose.</summary>
    private static ShapeFrame FrameOnBody(Collider2D c, Vector2 origin, float bodyAngle)
    {
        var s = c.Transform.LossyScale;
        var scale = new Vector2(s.X, s.Y);
        WorldPose(c.Transform, out var pos, out var angle);
        var d = pos - origin;
        float cos = MathF.Cos(-bodyAngle), sin = MathF.Sin(-bodyAngle);
        var local = new Vector2(cos * d.X - sin * d.Y, sin * d.X + cos * d.Y);
        return new ShapeFrame(scale, angle - bodyAngle, local);
    }

    private static void ApplyFilterAndMaterial(Collider2D c)
    {
        if (!c.FixturesAttached) return;
        int layer = c.SceneObject.Layer;
        if (layer != c.AppliedLayer || c.AppliedMatrixVersion != LayerCollisionMatrix.Version)
        {
            var category = (Category)LayerCollisionMatrix.CategoryOf(layer);
            var mask = (Category)LayerCollisionMatrix.MaskOf(layer);
            for (int i = 0; i < c.Fixtures.Count; i++)
            {
                c.Fixtures[i].CollisionCategories = category;
                c.Fixtures[i].CollidesWith = mask;
            }
            c.AppliedLayer = layer;
            c.AppliedMatrixVersion = LayerCollisionMatrix.Version;
        }
        var m = c.EffectiveMaterial;
        if (m.Friction != c.AppliedFriction || m.Bounciness != c.AppliedBounciness)
        {
            for (int i = 0; i < c.Fixtures.Count; i++)
            {
                c.Fixtures[i].Friction = Math.Max(0, m.Friction);
                c.Fixtures[i].Restitution = Math.Max(0, m.Bounciness);
            }
            c.AppliedFriction = m.Friction;
            c.AppliedBounciness = m.Bounciness;
        }
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>
    /// Brings the world up to date with transforms moved, scaled or re-parented by game code since the
    /// last step. Runs before every step and every query, so casts see where objects are now.
    /// </summary>
    public static void SyncTransforms()
    {
        for (int i = 0; i < Bodies.Count; i++) SyncBody(Bodies[i]);

        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.RebindPending)
            {
                Bind(c);
                continue;
            }
            long sum = ChainSum(c.Transform);
            if (sum != c.ChainSum)
            {
                c.ChainSum = sum;
                if (c.FixturesAttached) FollowTransform(c);
            }
            ApplyFilterAndMaterial(c);
        }
    }

    /// <summary>Moves a body to its transform if game code moved the transform since the last sync.</summary>
    private static void SyncBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        long sum = ChainSum(rb.Transform);
        if (sum == rb.ChainSum && !rb.PoseStale) return;
        rb.ChainSum = sum;
        rb.PoseStale = false;
        WorldPose(rb.Transform, out var pos, out var angle);
        var current = body.Position;
        if (current.X != pos.X || current.Y != pos.Y || body.Rotation != angle)
        {
            body.SetTransform(pos.ToAether(), angle);
            rb.WrittenAngle = angle;
        }
    }

    private static void FollowTransform(Collider2D c)
    {
        var rb = c.Attached;
        if (rb == null && c.OwnBody != null)
        {
            WorldPose(c.Transform, out var pos, out var angle);
            var current = c.OwnBody.Position;
            if (current.X != pos.X || current.Y != pos.Y || c.OwnBody.Rotation != angle)
                c.OwnBody.SetTransform(pos.ToAether(), angle);
        }
        var frame = FrameOf(c, rb);
        if (!c.BuiltFrame.SameAs(frame))
        {
            c.ShapeDirty = true;
            Bind(c);
        }
    }

    /// <summary>Writes simulated bodies back to their transforms and records that as already seen.</summary>
    private static void WriteBack()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || !body.Awake || body.BodyType == BodyType.Static) continue;
            var t = rb.Transform;
            var p = body.Position;
            var current = t.Position;
            if (current.X != p.X || current.Y != p.Y) t.Position = new Vector3(p.X, p.Y, current.Z);
            float angle = body.Rotation;
            if (angle != rb.WrittenAngle)
            {
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                rb.WrittenAngle = angle;
            }
            rb.ChainSum = ChainSum(t);
            var attached = rb.AttachedColliders;
            for (int k = 0; k < attached.Count; k++) attached[k].ChainSum = ChainSum(attached[k].Transform);
        }
    }

    /// <summary>Sum of the versions up the parent chain: it grows whenever anything in the chain moves.</summary>
    private static long ChainSum(Transform t)
    {
        long sum = 0;
        for (var x = t; x != null; x = x.Parent) sum += x.Version;
        return sum;
    }

    internal static void WorldPose(Transform t, out Vector2 position, out float angle)
    {
        var p = t.Position;
        position = new Vector2(p.X, p.Y);
        var right = t.Right;
        angle = MathF.Atan2(right.Y, right.X);
    }

    // ---------------------------------------------------------------- contacts

    private static bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            Events.Add(contact, a, b, true);
        if (!_libraryContinuous && !IsTriggerContact(contact)) LateContacts.Begin(contact);
        return true;
    }

    /// <summary>A trigger's contact reports touching but never deflects: it is switched off for this update.</summary>
    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (IsTriggerContact(contact))
        {
            contact.Enabled = false;
            return;
        }
        SlowBounce.OnPreSolve(contact, ref oldManifold);
    }

    internal static bool IsTriggerContact(Contact contact) => IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB);

    internal static bool IsTrigger(Fixture f) => f.Tag is Collider2D c ? c.IsTrigger : f.IsSensor;

    private static void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            Events.Add(contact, a, b, false);
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if ((uint)index >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }
}
