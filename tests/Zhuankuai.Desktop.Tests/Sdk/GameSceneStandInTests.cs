using Zhuankuai.Desktop.Sdk;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Services;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Desktop.Tests.Sdk;

/// <summary>The stand-in behind the bridge of the real game scene, as the window runs it.</summary>
public sealed class GameSceneStandInTests
{
    [Fact]
    public void The_real_scene_initialises_the_stand_in_and_its_events_and_shares_reach_it()
    {
        using var host = new HeadlessHost(application: ZhuankuaiApplication.Info);
        var pictures = Path.Combine(host.DataFolder, "pics");
        DesktopSdk.Install(host.DataFolder, pictures);
        host.LoadScene(0);
        Assert.True(host.StepUntil(() => SceneObject.FindByName("ControllerSDK") != null, 10), "the game scene has no bridge");
        host.StepSeconds(1.5f);
        Assert.True(host.Log.Contains("SDK stand-in: init (strNull, strNull)"));
        Assert.True(host.Log.Contains("SDK stand-in: initAD (strNull, strNull)"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("not find func", StringComparison.Ordinal));

        var log = File.ReadAllLines(Path.Combine(host.DataFolder, "sdk", "analytics.log"));
        Assert.Contains(log, l => l.Contains("\"text\":\"启动游戏时游戏状态：Start\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("\"text\":\"打开界面:v_Start\"", StringComparison.Ordinal));

        var profile = ZhuanKuaiData.Instance!;
        // The balance is read just before the share, since start-up may have left any amount; only
        // the gain counts, so 50 must become 60.
        int money = profile.ZhuanKuaiMoney;
        ZhuankuaiDK.Instance!.ZhuanKuaiShares("");
        host.Step(3);
        Assert.Single(Directory.GetFiles(pictures));
        Assert.Equal(money + 10, profile.ZhuanKuaiMoney);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
