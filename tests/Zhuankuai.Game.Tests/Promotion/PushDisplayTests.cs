/*
 * Plays the promotion inside the full game scene and checks what the player sees, which reports
 * reach the server and how often files are fetched. PushScene starts a server, writes its address
 * to the settings and only then builds the scene, which requests the catalogue without being told
 * to. Each test steps the host until the video or picture shows, then changes screens, clicks or
 * presses a key. Requests are counted on the server, since reports use the same path as the
 * catalogue and differ only in their query.
 */
using System.Net;
using System.Numerics;
using Zhuankuai.Engine.Input;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Tests.Account;
using Zhuankuai.Game.Tests.Screens;
using static Zhuankuai.Game.Screens.ZhuankuaiView;
using static Zhuankuai.Game.Tests.Account.ServiceServer;
using static Zhuankuai.Game.Tests.Promotion.PushFiles;

namespace Zhuankuai.Game.Tests.Promotion;

/// <summary>The promotion in the real game scene, over the start screen, against a local server.</summary>
public sealed class PushDisplayTests
{
    private sealed class PushScene : IDisposable
    {
        private readonly KeptFolder _folder = new();

        /// <summary>
        /// The order matters: the handler and the settings must be ready before the scene, because
        /// building it starts the first request. Server already exists here, as property
        /// initialisers run before the constructor body.
        /// </summary>
        public PushScene(Func<ServiceServer, Received, Reply> answer)
        {
            Server.Handler = r => answer(Server, r);
            Settings.Write(_folder.Path, promotion: Server.BaseUrl);
            Scene = new ScreenScene(dataFolder: _folder.Path);
        }

        public ServiceServer Server { get; } = new();

        public ScreenScene Scene { get; }

        /// <summary>
        /// Looked up through the static Instance on each use, so only one scene may be alive at a
        /// time.
        /// </summary>
        public XPush Push => XPush.Instance!;

        public XPushMove Move => Push.pushMove!;

        /// <summary>
        /// Picks the requests of one kind by their decoded query value: "marrowfin%3Bshow" becomes
        /// "marrowfin;show", which matches the kind "show". Splitting into at most two parts keeps
        /// any further "=" inside the value.
        /// </summary>
        public List<string> Reports(string kind) =>
            Server.To("/api/push").Select(r => WebUtility.UrlDecode(r.Query.Split('=', 2)[1])).Where(id => id == "marrowfin;" + kind).ToList();

        public void Dispose()
        {
            // The scene goes first, so nothing is still calling the server or holding files in the
            // folder when those are removed.
            Scene.Dispose();
            Server.Dispose();
            _folder.Dispose();
        }
    }

    /// <summary>
    /// Reports also arrive at /api/push and get the row as their answer. The row's /p/banner.jpg
    /// would be a 404 here; the picture comes from /game/push/img.
    /// </summary>
    private static Reply Catalogue(ServiceServer server, Received r, string isOpen, string isOpenPage = "0", byte[]? video = null) => r.Path switch
    {
        "/api/push" => Reply.Text(Row(isOpen, isOpenPage, server.BaseUrl + "/v/clip.mp4", server.BaseUrl + "/p/banner.jpg")),
        "/v/clip.mp4" => Bytes(video ?? Video, "video/mp4"),
        "/game/push/img" => Bytes(Jpeg(), "image/jpeg"),
        _ => Reply.Text("no", 404),
    };

    [Fact]
    public void Video_shows_over_the_start_screen_goes_with_it_and_comes_back_without_a_new_download()
    {
        using var s = new PushScene((server, r) => Catalogue(server, r, "1"));
        var pushMove = s.Move.pushMove!;
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => pushMove.ActiveSelf), "the video never showed");
        Assert.NotNull(s.Move.veidoImage!.texture);
        Assert.True(s.Move.vedioplayer!.IsPlaying);
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => s.Reports("show").Count == 1));

        // A server that answers every report with the row must not start the display over and over.
        RealTime.StepFor(s.Scene.Host, 2.5);
        Assert.Single(s.Reports("show"));
        Assert.Single(s.Reports("request"));
        Assert.Single(s.Server.To("/v/clip.mp4"));

        // Leaving the start screen must hide and stop the video within the call itself; no step
        // lies between it and the checks.
        s.Scene.Views.ShowUI(ViewType.v_GameMain, true, true);
        Assert.False(pushMove.ActiveSelf);
        Assert.False(s.Move.vedioplayer.IsPlaying);
        Assert.False(s.Push.ShowPush);
        s.Scene.Views.ShowUI(ViewType.v_Start, true, true);
        Assert.True(pushMove.ActiveSelf);
        // Gives a wrongly repeated request time to arrive before the counts are checked again.
        RealTime.StepFor(s.Scene.Host, 0.3);
        Assert.Single(s.Server.To("/v/clip.mp4"));
        Assert.Single(s.Reports("request"));
    }

    /// <summary>
    /// Unlike a change of screen, a popup leaves the start screen in place, and the test allows two
    /// steps for the video to follow it.
    /// </summary>
    [Fact]
    public void A_screen_over_the_start_screen_hides_the_video_until_it_closes()
    {
        using var s = new PushScene((server, r) => Catalogue(server, r, "1"));
        var pushMove = s.Move.pushMove!;
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => pushMove.ActiveSelf));
        s.Scene.Views.ShowPop(ViewType.v_Set, true);
        s.Scene.Host.Step(2);
        Assert.False(pushMove.ActiveSelf);
        s.Scene.Views.ShowPop(ViewType.v_Set, false);
        s.Scene.Host.Step(2);
        Assert.True(pushMove.ActiveSelf);
    }

    [Fact]
    public void Tapping_the_video_reports_it_and_opens_the_promoted_game()
    {
        using var s = new PushScene((server, r) => Catalogue(server, r, "1"));
        var pushMove = s.Move.pushMove!;
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => pushMove.ActiveSelf));
        s.Scene.Host.StepSeconds(2f);
        s.Scene.Click(pushMove);
        Assert.Equal(["https://store.example.org/game"], s.Scene.Host.OpenedUrls);
        // The report travels after the click, so it is awaited, while the opened address is
        // checked at once.
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => s.Reports("click").Count == 1));
    }

    [Fact]
    public void A_closed_promotion_shows_nothing_and_reports_nothing()
    {
        using var s = new PushScene((server, r) => Catalogue(server, r, "0"));
        // firstLoad turns false once a catalogue is accepted. Waiting for that proves the row
        // arrived, so the empty results below are not just a reply that never came.
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => !s.Push.firstLoad));
        RealTime.StepFor(s.Scene.Host, 1.5);
        Assert.False(s.Move.pushMove!.ActiveSelf);
        Assert.Empty(s.Reports("show"));
        Assert.Empty(s.Server.To("/v/clip.mp4"));
    }

    /// <summary>
    /// The file gets past the check that it is a video but yields no texture. The display report is
    /// still sent, the panel stays hidden, and both the cached file and hasPushMove must be gone in
    /// the end.
    /// </summary>
    [Fact]
    public void A_video_without_a_picture_is_not_shown_but_its_display_is_still_reported()
    {
        // An MP4 box header and nothing playable after it: kept, but no picture ever comes out.
        byte[] broken = [0x00, 0x00, 0x00, 0x10, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77, 0x88];
        using var s = new PushScene((server, r) => Catalogue(server, r, "1", video: broken));
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => s.Reports("show").Count == 1));
        Assert.Null(s.Move.veidoImage!.texture);
        Assert.False(s.Move.pushMove!.ActiveSelf);
        // The file that cannot play is not kept for the next launch.
        var cached = Path.Combine(s.Scene.Host.DataFolder, XPush.CacheFolder, "clip.mp4");
        // Waited for, because the deletion may come some steps after the report.
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => !File.Exists(cached)), "the unplayable video stayed in the cache");
        Assert.False(s.Move.hasPushMove);
    }

    [Fact]
    public void Promotion_picture_is_fetched_from_the_server_cached_as_jpeg_shown_tapped_and_closed()
    {
        // Video off and picture on, so only the page is in play.
        using var s = new PushScene((server, r) => Catalogue(server, r, "0", "1"));
        var page = s.Push.pushPage!;
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => page.pushgo!.ActiveSelf), "the picture never showed");
        var sprite = page.MainImg!.sprite!;
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        // 40 x 60 is the default size of the picture made by Jpeg.
        Assert.Equal((40, 60), (sprite.Region.Width, sprite.Region.Height));
        Assert.Single(s.Server.To("/game/push/img"));
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => s.Reports("showPage").Count == 1));
        var cached = Path.Combine(s.Scene.Host.DataFolder, XPush.CacheFolder, "banner.jpg");
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => File.Exists(cached)));
        var bytes = File.ReadAllBytes(cached);
        // FF D8 are the two bytes that open a JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);

        s.Scene.Click(page.MainImg.SceneObject);
        Assert.Equal(["https://store.example.org/game"], s.Scene.Host.OpenedUrls);
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => s.Reports("clickPage").Count == 1));

        s.Scene.Host.PressKey(Key.Escape);
        // The key is handled in the next step, so the page is still open until then.
        s.Scene.Host.Step();
        Assert.False(page.pushgo!.ActiveSelf);

        // Loaded again, the picture comes from the cache.
        page.LoadFilePush();
        Assert.True(RealTime.StepUntil(s.Scene.Host, () => page.pushgo.ActiveSelf));
        Assert.Contains(s.Scene.Host.Log.Lines, l => l.Message == "load imgs end");
        // Still the one request from the first load, so the second showing made no use of the
        // server.
        Assert.Single(s.Server.To("/game/push/img"));
        s.Scene.Click(page.pushgo.Find("close")!);
        Assert.False(page.pushgo.ActiveSelf);
    }
}
