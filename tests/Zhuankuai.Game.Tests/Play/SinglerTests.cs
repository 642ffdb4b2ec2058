/*
 * Checks the life of the singletons behind Instance, with ZhuankuaiMessage and ResourceController
 * as examples. A request returns a component already present, creates one on a kept object when
 * there is none, and gives null once the instance has been destroyed. That state belongs to one
 * engine run, so each test starts its own TestWorld or host before asking for an instance.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Game.Tests.Play;

public sealed class SinglerTests
{
    [Fact]
    public void Missing_singleton_is_created_once_kept_across_loads_and_reused()
    {
        using var world = new TestWorld();
        var first = ZhuankuaiMessage.Instance;
        var second = ZhuankuaiMessage.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(single) ZhuankuaiMessage", first!.SceneObject.Name);
        Assert.Same(SceneManager.KeptScene, first.SceneObject.Scene);
        // Two requests but one log line: the message belongs to creation, not to lookup.
        Assert.Equal(1, world.Log.Count("[Single] An instance of ZhuankuaiMessage"));
        Assert.Single(SceneObject.FindObjectsOfType<ZhuankuaiMessage>());

        SceneManager.CreateEmptyActive("Next"); // the old scene's objects go, the singleton stays
        Assert.False(first.IsDestroyed);
        Assert.Same(first, ZhuankuaiMessage.Instance);
    }

    [Fact]
    public void Created_before_any_scene_is_live_and_awake()
    {
        // Only the host is started and the test makes no scene, yet the object created for the hub
        // must be active in the hierarchy.
        using var host = new Engine.Hosting.HeadlessHost(application: ZhuankuaiApplication.Info);
        var hub = ZhuankuaiMessage.Instance;
        Assert.NotNull(hub);
        Assert.True(hub!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Singleton_placed_in_the_scene_is_found_even_on_a_hidden_object()
    {
        using var world = new TestWorld();
        var placed = TestWorld.Add<ResourceController>("Resources");
        placed.SceneObject.SetActive(false);

        // The search has to include inactive objects. If it skipped them, a second controller
        // would be created and the creation message logged.
        Assert.Same(placed, ResourceController.Instance);
        Assert.False(world.Log.Contains("[Single] An instance of"));
    }

    [Fact]
    public void After_destruction_instance_is_null_and_warns_on_every_request()
    {
        using var world = new TestWorld();
        var hub = ZhuankuaiMessage.Instance!;
        SceneObject.Destroy(hub.SceneObject);

        Assert.Null(ZhuankuaiMessage.Instance);
        Assert.Null(ZhuankuaiMessage.Instance);
        var warning = "[Single] Instance 'ZhuankuaiMessage' already destroyed on application quit. Won't create again - returning null.";
        // One warning for each of the two requests above; warning only the first time would break
        // this count.
        Assert.Equal(2, world.Log.At(LogLevel.Warning).Count(l => l == warning));
        // Other singleton types are not affected.
        Assert.NotNull(ResourceController.Instance);
    }

    [Fact]
    public void Two_in_the_scene_log_the_error_and_return_the_first()
    {
        using var world = new TestWorld();
        var first = TestWorld.Add<ZhuankuaiMessage>("A");
        TestWorld.Add<ZhuankuaiMessage>("B");

        Assert.Same(first, ZhuankuaiMessage.Instance);
        Assert.Contains("[Single] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.",
            world.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_new_engine_run_starts_without_the_previous_runs_singletons()
    {
        // The block disposes the first world before the second starts, so the destroyed state that
        // makes Instance null in here must not carry over.
        using (new TestWorld())
        {
            SceneObject.Destroy(ZhuankuaiMessage.Instance!.SceneObject);
            Assert.Null(ZhuankuaiMessage.Instance);
        }
        using var world = new TestWorld();
        Assert.NotNull(ZhuankuaiMessage.Instance);
    }
}
