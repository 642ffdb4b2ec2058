using System.Collections;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Tests.Core;

/// <summary>A component that records every lifecycle step it sees, in order, into a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "p";

    protected internal override void Awake() => Journal.Add($"{Tag}:Awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag}:OnEnable");
    protected internal override void Start() => Journal.Add($"{Tag}:Start");
    protected internal override void FixedUpdate() => Journal.Add($"{Tag}:FixedUpdate");
    protected internal override void Update() => Journal.Add($"{Tag}:Update");
    protected internal override void LateUpdate() => Journal.Add($"{Tag}:LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Tag}:OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}:OnDestroy");
}

/// <summary>Holds references for template and copy tests.</summary>
public sealed class Holder : Component
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? TargetProbe;
    public List<SceneObject> Many = new();
    public int Number;
    public string Label = "";
    [SerializeField] private int _hidden;
    public int RuntimeOnly { get; set; }

    public int Hidden { get => _hidden; set => _hidden = value; }
}

/// <summary>Runs a routine given by the test, so tests can see when each step resumes.</summary>
public sealed class Runner : Component
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
