/*
 * Times the profile component's writes and the parsing of the ball catalogue. Setup hosts the
 * game's application, puts one profile in an otherwise empty scene and loads its data, and the
 * benchmarks then call that profile, or the preferences directly. CountedSecond is the baseline
 * the others are reported against.
 */
using BenchmarkDotNet.Attributes;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Util;

namespace Zhuankuai.Bench;

/// <summary>
/// The profile's steady writes on the real store: the once-a-second play-time tick (three keys in one
/// commit) against the same three keys written one by one, a new game, and reading the ball catalogue.
/// </summary>
[MemoryDiagnoser]
public class ProfileBench : IDisposable
{
    private HeadlessHost _host = null!;
    private ZhuanKuaiData _profile = null!;
    private string _catalogue = "";
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(application: ZhuankuaiApplication.Info);
        SceneManager.CreateEmptyActive("Bench");
        _profile = SceneObject.CreateInScene("Profile").AddComponent<ZhuanKuaiData>();
        _profile.ZhuanKuaiLoadData();
        _profile.updateingame = true;
        // Failing here keeps ReadCatalogue from timing a missing text.
        _catalogue = AssetStore.Load<TextAsset>("Data/zhuangkuaiBalls")?.Text ?? throw new InvalidOperationException("catalogue missing");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void CountedSecond() => _profile.ZhuanKuaiCountTime(1f);

    [Benchmark]
    public void SameKeysOneByOne()
    {
        // One new value per call goes to all three keys, so no write repeats what its key held
        // from the call before.
        int v = ++_value;
        Prefs.SetInt("gameTimeHistory", v);
        Prefs.SetInt("gameTimeInGame", v);
        Prefs.SetInt("gameTimeInGameHistory", v);
    }

    [Benchmark]
    public void NewGame()
    {
        // Start levels alternate, 50 on the first call and 1 on the second, so successive resets
        // differ.
        _profile.StartLevel = (++_value & 1) == 0 ? 1 : 50;
        _profile.ReSetData();
    }

    [Benchmark]
    public int ReadCatalogue()
    {
        // A fresh dictionary makes each call fill it from empty; its allocation is part of the
        // figure.
        var dic = new Dictionary<int, ZhuanInfo>();
        ZhuanBallCatalogue.ZhuanKuaiReadCatalogue(_catalogue, "0,3,7", 3, dic, null);
        return dic.Count;
    }
}
