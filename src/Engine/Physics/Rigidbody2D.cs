using nkast.Aether.Physics2D.Dynamics;
using Zhuankuai.Engine.Scene;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Puts its object under 2D physics. The colliders on the object and below it (up to another rigid
/// body) move with it; a dynamic body writes its simulated position and rotation back to the transform
/// after every physics step, and moving the transform from game code teleports the body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private bool _isBullet;
    [SerializeField] private bool _simulated = true;
    [SerializeField] private float _linearDrag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private PhysicsMaterial2D? _material;

    // Runtime state owned by the physics world.
    internal Body? Body;
    internal bool Registered;
    internal int RegistryIndex = -1;
    internal int Generation;
    internal long ChainSum;
    internal bool PoseStale;
    internal float WrittenAngle;
    internal readonly List<Collider2D> AttachedColliders = new();
    internal Action<Transform>? ParentChangedHandler;
    internal Vector2 PendingForce; // acts over the whole next step, however finely it is cut
    private Vector2 _velocityWithoutBody;

    /// <summary>Mass in kilograms; values at or below zero are taken as a very small positive mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : 1e-4f;
            if (Body != null) PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>Multiplier of <see cref="Physics2D.Gravity"/> for this body (0: no gravity).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body != null) PhysicsWorld.ApplyBodyType(this);
        }
    }

    /// <summary>Continuous collision against moving bodies too (static geometry is always swept).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body != null) Body.IsBullet = value;
        }
    }

    /// <summary>False takes the body and its colliders out of the simulation without removing the component.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Body != null && Registered) Body.Enabled = value;
        }
    }

    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = Math.Max(0, value);
            if (Body != null) Body.LinearDamping = _linearDrag;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0, value);
            if (Body != null) Body.AngularDamping = _angularDrag;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body != null)
            {
                Body.FixedRotation = value;
                PhysicsWorld.ApplyMass(this);
            }
        }
    }

    /// <summary>Surface of the colliders of this body that name no material of their own.</summary>
    public PhysicsMaterial2D? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _velocityWithoutBody;
        set
        {
            if (Body != null) Body.LinearVelocity = value.ToAether();
            else _velocityWithoutBody = value;
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * (180f / MathF.PI) : 0f;
        set
        {
            if (Body != null) Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>World position of the body (the transform's position between steps).</summary>
    public Vector2 Position => Body != null && Registered ? Body.Position.ToNumerics() : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>True while the body rests and is left out of the simulation until something wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.Awake;

    public bool IsAwake => Body != null && Body.Awake;

    /// <summary>
    /// Adds a force for the next physics step: the velocity changes by force / mass × the step length.
    /// Wakes the body. Ignored while the body is not in the simulation, as nothing would carry it.
    /// </summary>
    public void AddForce(Vector2 force)
    {
        if (Body == null || !Registered || !Body.Enabled || _bodyType != RigidbodyType2D.Dynamic) return;
        PendingForce += force;
        Body.Awake = true;
    }

    /// <summary>Changes the velocity at once by impulse / mass. Wakes the body.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body == null || !Registered || !Body.Enabled || _bodyType != RigidbodyType2D.Dynamic) return;
        Body.ApplyLinearImpulse(impulse.ToAether());
    }

    /// <summary>Stops the body and leaves it out of the simulation until it is woken (a force or a push wakes it).</summary>
    public void Sleep()
    {
        PendingForce = default;
        if (Body != null) Body.Awake = false;
        else _velocityWithoutBody = Vector2.Zero;
    }

    public void WakeUp()
    {
        if (Body != null) Body.Awake = true;
    }

    /// <summary>Teleports the body (and its transform) to a world position.</summary>
    public void MovePosition(Vector2 position)
    {
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(position, p.Z);
        PhysicsWorld.SyncTransforms();
    }

    internal Vector2 TakeVelocityWithoutBody()
    {
        var v = _velocityWithoutBody;
        _velocityWithoutBody = Vector2.Zero;
        return v;
    }

    protected internal override void OnEnable() => PhysicsWorld.RigidbodyEnabled(this);

    protected internal override void OnDisable() => PhysicsWorld.RigidbodyDisabled(this);

    protected internal override void OnDestroy() => PhysicsWorld.RigidbodyDestroyed(this);
}
