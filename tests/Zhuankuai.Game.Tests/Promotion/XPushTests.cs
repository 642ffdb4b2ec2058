/*
 * Checks the promotion logic without the game's screens: the catalogue request, the parsing of its
 * row, the choice of file name, and the download cache. Most tests start a local server, build a
 * PushRig on a temporary folder, call LoadPush and step the host until a log line or a flag shows
 * the result. A relaunch is played by disposing one rig and building another on the same folder.
 * Where something must not happen, the test steps on for a moment and then counts the server's
 * requests.
 */
using System.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Tests.Account;
using static Zhuankuai.Game.Tests.Account.ServiceServer;
using static Zhuankuai.Game.Tests.Promotion.PushFiles;

namespace Zhuankuai.Game.Tests.Promotion;

public sealed class XPushTests
{
    /// <summary>
    /// Takes the part after the first "=" and decodes it, so "test%3Brequest" is compared as
    /// "test;request".
    /// </summary>
    private static string Id(Received r) => WebUtility.UrlDecode(r.Query.TrimStart('?').Split('=', 2)[1]);

    /// <summary>
    /// DebugPush swaps the key in front of the semicolon, "marrowfin" or "test"; the kind after it
    /// stays "request".
    /// </summary>
    [Theory]
    [InlineData(false, "marrowfin;request")]
    [InlineData(true, "test;request")]
    public void Catalogue_request_carries_the_key_and_the_kind_encoded_in_the_query(bool debug, string id)
    {
        using var server = new ServiceServer { Handler = _ => Reply.Text("\"null\"") };
        using var folder = new KeptFolder();
        using var rig = new PushRig(server, folder.Path, configure: p => p.DebugPush = debug);
        rig.Push.LoadPush();
        Assert.True(rig.Push.ShowPush);
        Assert.True(RealTime.StepUntil(rig.Host, () => rig.Host.Log.Lines.Any(l => l.Message == "\"null\"")));
        var sent = Assert.Single(server.Requests);
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/api/push", sent.Path);
        Assert.Equal(id, Id(sent));
        // The decoded comparison above would also accept a bare semicolon, so the raw address is
        // checked for %3B.
        Assert.Contains(id.Replace(";", "%3B", StringComparison.Ordinal), sent.RawUrl, StringComparison.Ordinal);
        // "null" means no promotion: it is not an accepted catalogue.
        Assert.True(rig.Push.firstLoad);
        Assert.Equal(server.BaseUrl + "/game/push/img", rig.Push.pathimg);
    }

    /// <summary>
    /// Surrounding quotes and white space are optional, but the count of fields must be exactly
    /// seven: six and eight are both refused.
    /// </summary>
    [Theory]
    [InlineData("\"0;1;A;B;https://s.example.org;http://h/v.mp4;http://h/p.jpg\"", true)]
    [InlineData("  0;1;A;B;https://s.example.org;http://h/v.mp4;http://h/p.jpg \n", true)]
    [InlineData("\"0;1;A;B;https://s.example.org;http://h/v.mp4\"", false)]
    [InlineData("\"0;1;A;B;https://s.example.org;http://h/v.mp4;http://h/p.jpg;extra\"", false)]
    [InlineData("\"null\"", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void A_catalogue_row_of_seven_fields_replaces_the_stored_ones_and_anything_else_changes_nothing(string body, bool accepted)
    {
        using var folder = new KeptFolder();
        using var rig = new PushRig(null, folder.Path);
        // A marker that a refused row must leave alone. isOpen, still empty, shows that no other
        // field was taken over halfway.
        rig.Move.url = "kept";
        rig.Move.GetPushValues(body);
        if (!accepted)
        {
            Assert.Equal("kept", rig.Move.url);
            Assert.Equal(string.Empty, rig.Move.isOpen);
            return;
        }
        Assert.Equal(["0", "1", "A", "B", "https://s.example.org", "http://h/v.mp4", "http://h/p.jpg"],
            [rig.Move.isOpen, rig.Move.isOpenPage, rig.Move.appname, rig.Move.appnameEn, rig.Move.url, rig.Move.move, rig.Move.pic]);
    }

    [Theory]
    [InlineData("zh", "砖块派对")]
    [InlineData("zh-Hant", "砖块派对")]
    [InlineData("en", "Brick Party")]
    public void An_open_video_is_labelled_in_the_device_language_downloaded_once_and_cached(string language, string label)
    {
        using var server = new ServiceServer();
        // Every path but the video's gets the row, reports included.
        server.Handler = r => r.Path == "/v/clip.mp4" ? Bytes(Video, "video/mp4") : Reply.Text(Row("1", "0", server.BaseUrl + "/v/clip.mp4", "x.jpg"));
        using var folder = new KeptFolder();
        using (var rig = new PushRig(server, folder.Path, language))
        {
            rig.Push.LoadPush();
            Assert.True(RealTime.StepUntil(rig.Host, () => rig.Move.hasPushMove));
            // Row puts the English name third and the Chinese one fourth, and these are stored as
            // appname and appnameEn. A zh device therefore shows the text held in appnameEn.
            Assert.Equal(label, rig.Move.UI_appName!.text);
            Assert.Equal(Video, File.ReadAllBytes(rig.Cache("clip.mp4")));
            Assert.False(rig.Push.firstLoad);
            Assert.Equal(rig.Cache("clip.mp4"), rig.Move.vedioplayer!.Url);
        }
        // Next launch: the same last segment under another address is taken from the cache.
        server.Handler = r => Reply.Text(Row("1", "0", server.BaseUrl + "/elsewhere/clip.mp4", "x.jpg"));
        // The first rig is disposed by now, so this one finds only what was left on disk.
        using (var rig = new PushRig(server, folder.Path, language))
        {
            rig.Push.LoadPush();
            Assert.True(RealTime.StepUntil(rig.Host, () => rig.Move.hasPushMove));
            Assert.Contains(rig.Host.Log.Lines, l => l.Message == "file:///" + rig.Cache("clip.mp4"));
            // Leaves time for a needless download to show up before the server's requests are
            // counted; the count spans both launches.
            RealTime.StepFor(rig.Host, 0.3);
            Assert.Single(server.To("/v/clip.mp4"));
            Assert.Empty(server.To("/elsewhere/clip.mp4"));
        }
    }

    [Fact]
    public void Downloaded_files_stay_in_the_cache_folder_whatever_their_name()
    {
        using var server = new ServiceServer();
        // The handler captures this variable, so assigning it later changes the row for the second
        // launch without a new handler.
        string move = "/v/prefs.db";
        server.Handler = r => r.Path == "/api/push" ? Reply.Text(Row("1", "0", server.BaseUrl + move, "x.jpg")) : Bytes(Video, "application/octet-stream");
        using var folder = new KeptFolder();
        using (var rig = new PushRig(server, folder.Path))
        {
            // Set after the rig is built, because Prefs works on the store of the running host.
            Prefs.SetInt("kept", 7);
            rig.Push.LoadPush();
            Assert.True(RealTime.StepUntil(rig.Host, () => rig.Move.hasPushMove));
            // A file named like the preference store lands beside the other promotion files, not over the store.
            Assert.Equal(Video, File.ReadAllBytes(rig.Cache("prefs.db")));
            Assert.Equal(7, Prefs.GetInt("kept"));
        }
        move = "/v/..\\..\\zhuankuai.log";
        // Counted between the launches, so the last check can show that the refused name led to no
        // download at all.
        int downloads = server.Requests.Count(r => r.Path != "/api/push");
        using (var rig = new PushRig(server, folder.Path))
        {
            rig.Push.LoadPush();
            // The row itself is valid here; only the file name taken from its address is turned
            // down.
            Assert.True(RealTime.StepUntil(rig.Host, () => rig.Host.Log.Lines.Any(l => l.Message.StartsWith("Refusing the file name", StringComparison.Ordinal))));
            RealTime.StepFor(rig.Host, 0.3);
            Assert.False(rig.Move.hasPushMove);
            Assert.Equal(downloads, server.Requests.Count(r => r.Path != "/api/push"));
        }
    }

    /// <summary>
    /// A 404 must leave neither the flag nor a file behind, because a file under that name would be
    /// taken from the cache next time.
    /// </summary>
    [Fact]
    public void A_failed_download_is_logged_and_leaves_no_file_so_the_next_request_tries_again()
    {
        using var server = new ServiceServer();
        server.Handler = r => r.Path == "/api/push" ? Reply.Text(Row("1", "0", server.BaseUrl + "/v/clip.mp4", "x.jpg")) : Reply.Text("gone", 404);
        using var folder = new KeptFolder();
        using var rig = new PushRig(server, folder.Path);
        rig.Push.LoadPush();
        Assert.True(RealTime.StepUntil(rig.Host, () => rig.Host.Log.Lines.Any(l => l.Message.StartsWith("Download move error:", StringComparison.Ordinal))));
        Assert.False(rig.Move.hasPushMove);
        Assert.False(File.Exists(rig.Cache("clip.mp4")));
        rig.Push.HidePush();
        rig.Push.LoadPush();
        // Two requests for the video prove that the second catalogue started a new download.
        Assert.True(RealTime.StepUntil(rig.Host, () => server.To("/v/clip.mp4").Count == 2));
    }

    [Fact]
    public void A_network_error_is_logged_and_nothing_else_happens()
    {
        int port;
        // Borrows a port from a server that is shut down at once, so the connection is refused.
        using (var gone = new ServiceServer()) port = gone.Port;
        using var folder = new KeptFolder();
        Settings.Write(folder.Path, promotion: "http://127.0.0.1:" + port);
        using var rig = new PushRig(null, folder.Path);
        rig.Push.LoadPush();
        Assert.True(RealTime.StepUntil(rig.Host, () => rig.Host.Log.Lines.Any(l => l.Level == LogLevel.Error)));
        // No catalogue was accepted, so the flag keeps its starting value.
        Assert.True(rig.Push.firstLoad);
    }

    /// <summary>
    /// Two loads and a reported display each need the address, yet only one line may be logged. An
    /// empty pathimg shows that no picture address was made up from a missing server.
    /// </summary>
    [Fact]
    public void Without_a_server_address_nothing_is_requested_and_the_log_says_so_once()
    {
        using var folder = new KeptFolder();
        using var rig = new PushRig(null, folder.Path);
        rig.Push.LoadPush();
        rig.Push.HidePush();
        rig.Push.LoadPush();
        rig.Move.OnClickPushMoveShow();
        rig.Host.Step(5);
        Assert.Single(rig.Host.Log.Lines, l => l.Message.StartsWith("Promotion: no server address is set", StringComparison.Ordinal));
        Assert.Equal(string.Empty, rig.Push.pathimg);
        Assert.True(rig.Push.firstLoad);
    }

    [Fact]
    public void Name_is_the_last_segment_of_an_address()
    {
        // Covers a full address, a bare name without any slash, and a trailing slash, which gives
        // an empty name rather than the folder's.
        Assert.Equal("clip.mp4", XPush.GetName("http://h/a/b/clip.mp4"));
        Assert.Equal("clip.mp4", XPush.GetName("clip.mp4"));
        Assert.Equal(string.Empty, XPush.GetName("http://h/a/"));
    }
}
