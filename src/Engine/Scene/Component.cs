using System.Collections;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// Base of everything attached to a scene object. Lifecycle steps are virtual methods; the loop calls
/// only the ones a type overrides. Public fields are the values a scene or template sets by name.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal RoutineState? FirstRoutine { get; set; }
    /// <summary>Looked up as the component is made (templates are read while loading), not at its first enable, which may fall mid-play.</summary>
    internal LifecycleHooks Hooks { get; }

    protected Component() => Hooks = LifecycleHooks.For(GetType());

    /// <summary>Whether updates run. Toggling it on an active object calls OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> copied public fields.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator body) => RoutineScheduler.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r && r.Owner == this) RoutineScheduler.Stop(r);
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls an action after a delay in scaled seconds (a routine owned by this component; nothing is allocated per call).</summary>
    public Routine Invoke(Action action, float delaySeconds) => RoutineScheduler.StartDelayed(this, action, delaySeconds);

    public override string ToString() => $"{SceneObject?.Name}({GetType().Name})";
}
