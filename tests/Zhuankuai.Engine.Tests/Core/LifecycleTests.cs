/*
 * Checks when, and in what order, the engine calls a component's lifecycle methods. The tests
 * build objects in an empty scene, switch, destroy or step them through HeadlessHost, then read
 * Probe.Journal, where Probe components write "Tag:Step" entries. The journal is static and
 * shared, so the constructor empties it before a test, and many tests empty it again after their
 * set-up so that only the action under test is left to compare.
 */
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests()
    {
        // xUnit makes a new instance of this class per test but the static list lives on, and the
        // exact-list assertions would fail on entries left by an earlier test.
        Probe.Journal.Clear();
        SceneManager.CreateEmptyActive("Test");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Creation_comes_before_enable_before_start_before_first_update()
    {
        var obj = SceneObject.CreateInScene("A");
        obj.AddComponent<Probe>();
        // No frame has run yet, so both calls must have come from inside AddComponent.
        Assert.Equal(["p:Awake", "p:OnEnable"], Probe.Journal);

        _host.FrameDelta = 0.02f; // exactly one physics step in this frame
        _host.Step();
        // The exact list holds one FixedUpdate, which is why the frame length is set; a frame of
        // 0.1 s would journal five.
        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:FixedUpdate", "p:Update", "p:LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Component_on_inactive_object_is_created_only_when_the_object_is_first_activated()
    {
        var obj = SceneObject.CreateInScene("A");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        _host.Step(3);
        Assert.Empty(Probe.Journal);

        obj.SetActive(true);
        Assert.Equal(["p:Awake", "p:OnEnable"], Probe.Journal);
        // The second activation must bring OnEnable again but no second Awake.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["p:Awake", "p:OnEnable", "p:OnDisable", "p:OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Object_activated_during_an_update_starts_on_the_next_frame_before_its_first_update()
    {
        var late = SceneObject.CreateInScene("Late");
        late.SetActive(false);
        // Setting the tag after AddComponent is early enough only because the object is inactive;
        // on an active object Awake and OnEnable would already be journaled as "p".
        late.AddComponent<Probe>().Tag = "late";
        var trigger = SceneObject.CreateInScene("Trigger").AddComponent<Runner>();
        _host.Step();
        // Run carries the routine to its first yield at once, so the activation falls into the
        // next step and not into this call.
        trigger.Run(ActivateNow(late));
        Probe.Journal.Clear();

        _host.Step(); // the routine activates it in step 5 of this frame
        Assert.Equal(["late:Awake", "late:OnEnable"], Probe.Journal);

        Probe.Journal.Clear();
        _host.Step();
        var start = Probe.Journal.IndexOf("late:Start");
        var update = Probe.Journal.IndexOf("late:Update");
        // IndexOf gives -1 for a missing entry, which would pass the "before" test by itself;
        // hence the check that start is at least 0.
        Assert.True(start >= 0 && start < update, string.Join(",", Probe.Journal));
    }

    private static System.Collections.IEnumerator ActivateNow(SceneObject obj)
    {
        yield return null;
        obj.SetActive(true);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_but_not_children_switched_off_themselves()
    {
        var parent = SceneObject.CreateInScene("P");
        var a = SceneObject.CreateInScene("A", parent);
        var b = SceneObject.CreateInScene("B", parent);
        a.AddComponent<Probe>().Tag = "a";
        b.AddComponent<Probe>().Tag = "b";
        b.SetActive(false);
        // Drops the creation entries and the b:OnDisable caused by switching B off itself.
        Probe.Journal.Clear();

        parent.SetActive(false);
        // B was already disabled, so switching off its parent must not disable it a second time.
        Assert.Equal(["a:OnDisable"], Probe.Journal);
        Assert.False(a.ActiveInHierarchy);
        Assert.True(a.ActiveSelf);

        Probe.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["a:OnEnable"], Probe.Journal);
        Assert.False(b.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_disables_then_destroys_the_whole_subtree_and_stops_its_updates()
    {
        var parent = SceneObject.CreateInScene("P");
        parent.AddComponent<Probe>().Tag = "p";
        SceneObject.CreateInScene("C", parent).AddComponent<Probe>().Tag = "c";
        _host.Step();
        Probe.Journal.Clear();

        SceneObject.Destroy(parent);
        // Two passes in opposite directions: disabling goes from parent to child, destroying from
        // child to parent.
        Assert.Equal(["p:OnDisable", "c:OnDisable", "c:OnDestroy", "p:OnDestroy"], Probe.Journal);
        Assert.True(parent.IsDestroyed);
        Assert.Empty(SceneManager.ActiveScene!.Roots);

        Probe.Journal.Clear();
        _host.Step(2);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_when_first_enabled()
    {
        var obj = SceneObject.CreateInScene("A");
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;
        _host.Step(2);
        // Awake and OnEnable ran inside AddComponent before Enabled was cleared; the two frames
        // added no Start.
        Assert.Equal(["p:Awake", "p:OnEnable", "p:OnDisable"], Probe.Journal);

        probe.Enabled = true;
        _host.Step();
        Assert.Contains("p:Start", Probe.Journal);
        Assert.Contains("p:Update", Probe.Journal);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_is_destroyed()
    {
        var kept = SceneObject.CreateInScene("Kept");
        kept.AddComponent<Probe>().Tag = "kept";
        SceneObject.DontDestroyOnLoad(kept);
        SceneObject.CreateInScene("Gone").AddComponent<Probe>().Tag = "gone";
        Probe.Journal.Clear();

        SceneManager.CreateEmptyActive("Next");
        // The kept object must not appear here at all, not even as disabled and enabled again by
        // the change of scene.
        Assert.Equal(["gone:OnDisable", "gone:OnDestroy"], Probe.Journal);
        Assert.Same(kept, SceneObject.FindByName("Kept"));
        Assert.Null(SceneObject.FindByName("Gone"));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        SceneObject.CreateInScene("Bad").AddComponent<Thrower>();
        SceneObject.CreateInScene("Good").AddComponent<Probe>();
        // Step returns normally although Thrower throws inside it, so the exception is caught
        // within the frame loop.
        _host.Step();
        Assert.Contains("p:Update", Probe.Journal);
        Assert.True(_host.Log.Contains("Update failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
