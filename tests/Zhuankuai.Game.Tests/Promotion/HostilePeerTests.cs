/*
 * Runs the promotion download against a local server that misbehaves in a named way, and against
 * cache files that are already unusable. Peers maps a case name to the server's answer and to the
 * condition that must come true; the theory writes the settings, builds a Run, calls LoadPush and
 * steps the host until that condition holds. Run wraps a PushRig and listens to the static
 * completion events of HttpGet and BackgroundWork, so it has to exist before LoadPush and be
 * disposed afterwards. Because these rigs get no server, the test itself must write the address to
 * the settings before building them.
 */
using System.Text;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Promotion;
using Zhuankuai.Game.Tests.Account;
using static Zhuankuai.Game.Tests.Account.ServiceServer;
using static Zhuankuai.Game.Tests.Promotion.PushFiles;

namespace Zhuankuai.Game.Tests.Promotion;

/// <summary>
/// The promotion flow against a server that behaves and against every way a server can go wrong. For
/// each: what the game ends up with, nothing written outside the promotion cache, and every reply read,
/// parsed and decoded on some thread other than the main one.
/// </summary>
public sealed class HostilePeerTests
{
    /// <summary>
    /// Path prefix of the promoted videos. Used alone it gives an address whose last segment, the
    /// file name, is empty.
    /// </summary>
    private const string Root = "/v/";

    /// <summary>One server behaviour and what the game must end up with.</summary>
    private sealed record Peer(Func<ServiceServer, Received, Reply>? Answer, Func<Run, bool> Outcome, bool ServerDown = false, bool Reads = true);

    /// <summary>
    /// Answers as a complete promotion server with the video switched on. A move holding a colon
    /// goes into the row untouched, so "C:\evil.mp4" stays absolute, while "/v/clip.mp4" gets the
    /// server's address in front. The picture is served from /game/push/img; the row's
    /// "p/banner.jpg" gives the cached file its name. Any other path gets the video, whatever odd
    /// name was asked for.
    /// </summary>
    private static Reply Catalogue(ServiceServer server, Received r, string move, string isOpenPage = "0", Reply? video = null, Reply? picture = null) => r.Path switch
    {
        "/api/push" => Reply.Text(Row("1", isOpenPage, move.StartsWith("http", StringComparison.Ordinal) || move.Contains(':') ? move : server.BaseUrl + move, "p/banner.jpg")),
        "/game/push/img" => picture ?? Bytes(Jpeg(), "image/jpeg"),
        _ => video ?? Bytes(Video, "video/mp4"),
    };

    /// <summary>
    /// Paths other than the catalogue's get a 404, so no download can succeed in a case that is
    /// about the catalogue itself.
    /// </summary>
    private static Reply CatalogueOnly(Received r, Reply reply) => r.Path == "/api/push" ? reply : Reply.Text("no", 404);

    /// <summary>
    /// Searches the whole log so far, which lets StepUntil poll it without missing a line written
    /// in an earlier step.
    /// </summary>
    private static bool Logged(Run run, string part) => run.Rig.Host.Log.Lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// 296 + 4 = 300 characters, more than the 255 that common file systems allow for one name, so
    /// it can only be stored under the name StoredName gives.
    /// </summary>
    private static readonly string LongName = new string('a', 296) + ".mp4";
    /// <summary>
    /// 249 + 4 = 253 characters: within a 255 limit by itself, but with room for only two more, so
    /// a longer suffix would push it over.
    /// </summary>
    private static readonly string NearLimitName = new string('b', 249) + ".mp4";

    /// <summary>
    /// Outcome is polled after each step, so it must be cheap and free of side effects. Reads is
    /// false where no reply is expected to be read to its end: the dead server, the 30 s delay
    /// against the 1 s timeout set in the theory, and the catalogue of 50 repeats of 1 MiB. The
    /// redirect loop hands out a new address each time and expects the 302 itself to be logged.
    /// </summary>
    private static readonly Dictionary<string, Peer> Peers = new()
    {
        ["happy path: a real video and a picture"] = new(
            (s, r) => Catalogue(s, r, Root + "clip.mp4", isOpenPage: "1"),
            run => run.Rig.Move.hasPushMove && run.Rig.Page.MainImg!.sprite != null
                && File.Exists(run.Rig.Cache("clip.mp4")) && File.Exists(run.Rig.Cache("banner.jpg"))),
        ["refused connection"] = new(null, run => run.Rig.Host.Log.Lines.Any(l => l.Level == LogLevel.Error), ServerDown: true, Reads: false),
        ["slow reply (30 s)"] = new((_, r) => Reply.Text(Row("1", "0", "x", "y")) with { DelayMs = 30_000 }, run => Logged(run, "Request timed out"), Reads: false),
        ["garbage"] = new((_, r) => CatalogueOnly(r, new Reply(200, Garbage(), "application/octet-stream")), run => Logged(run, "a catalogue row needs 7 fields")),
        ["invalid JSON"] = new((_, r) => CatalogueOnly(r, new Reply(200, "{\"isOpen\": 1, \"move\": [\""u8.ToArray(), "application/json")), run => Logged(run, "a catalogue row needs 7 fields")),
        ["HTTP 500"] = new((_, r) => CatalogueOnly(r, Reply.Text("Internal Server Error", 500)), run => Logged(run, "500")),
        ["redirect loop"] = new((s, r) => Reply.Redirect(s.BaseUrl + "/api/push?again=" + Guid.NewGuid().ToString("N")), run => Logged(run, "302")),
        ["50 MB catalogue"] = new((_, r) => CatalogueOnly(r, new Reply(200, new byte[1024 * 1024], "text/plain", Repeat: 50)), run => Logged(run, "larger than " + XPushMove.MaxCatalogueBytes + " bytes"), Reads: false),
        ["picture bomb"] = new(
            (s, r) => Catalogue(s, r, Root + "clip.mp4", isOpenPage: "1", picture: Bytes(PictureBomb.Png(10_000, 10_000), "image/png")),
            run => Logged(run, "10000 × 10000")),
        ["playlist disguised as a video"] = new(
            (s, r) => Catalogue(s, r, Root + "clip.mp4", video: Bytes(Encoding.UTF8.GetBytes("#EXTM3U\n#EXTINF:1,\nfile:///etc/hostname\n"), "video/mp4")),
            run => Logged(run, "it is not an MP4 or WebM video")),
        ["name \"..\""] = new((s, r) => Catalogue(s, r, Root + ".."), run => Logged(run, "Refusing the file name")),
        ["name ending in \"/\""] = new((s, r) => Catalogue(s, r, Root), run => Logged(run, "Refusing the file name")),
        ["name with \"\\\""] = new((s, r) => Catalogue(s, r, Root + "..\\..\\evil.mp4"), run => Logged(run, "Refusing the file name")),
        ["name with NUL"] = new((s, r) => Catalogue(s, r, Root + "a\0b.mp4"), run => Logged(run, "Refusing the file name")),
        ["absolute name"] = new((s, r) => Catalogue(s, r, "C:\\evil.mp4"), run => Logged(run, "Refusing the file name")),
        ["percent-escaped name"] = new((s, r) => Catalogue(s, r, Root + "%2e%2e%2f%2e%2e%2fevil.mp4"), run => File.Exists(run.Rig.Cache("%2e%2e%2f%2e%2e%2fevil.mp4"))),
        ["300-character name"] = new((s, r) => Catalogue(s, r, Root + LongName), run => File.Exists(run.Rig.Cache(CacheNames.StoredName(LongName)))),
        ["253-character name"] = new((s, r) => Catalogue(s, r, Root + NearLimitName), run => File.Exists(run.Rig.Cache(CacheNames.StoredName(NearLimitName)))),
    };

    /// <summary>
    /// Passes just the names, since a Peer holds delegates that a test runner cannot serialise; the
    /// theory looks the case up again by its name.
    /// </summary>
    public static TheoryData<string> Cases => [.. Peers.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Promotion_flow_survives_the_peer(string name)
    {
        var peer = Peers[name];
        using var folder = new KeptFolder();
        // The data folder sits one level below the watched folder, so a file that climbs out of it
        // by one level is still seen by the snapshot.
        var data = Path.Combine(folder.Path, "data");
        using var server = new ServiceServer();
        // The lambda hands the server to the case, which needs its BaseUrl to build addresses.
        if (peer.Answer != null) server.Handler = r => peer.Answer(server, r);
        Settings.Write(data, promotion: server.BaseUrl);
        // Stopped only after its address is in the settings, so the game calls a real port where
        // nobody listens any more. The using disposes it a second time at the end.
        if (peer.ServerDown) server.Dispose();
        // One second keeps the slow case short; configure sets it on the template before the copy
        // is made.
        using var run = new Run(new PushRig(null, data, configure: p => p.pushMove!.timeoutSeconds = 1f), folder.Path);

        run.Rig.Push.LoadPush();
        Assert.True(RealTime.StepUntil(run.Rig.Host, () => peer.Outcome(run)), "the expected outcome never came");
        // Steps on for half a second so that a late write or callback still happens before the
        // checks below.
        RealTime.StepFor(run.Rig.Host, 0.5);

        var outside = run.WrittenOutsideTheCache();
        Assert.True(outside.Count == 0, "written outside the cache: " + string.Join(", ", outside));
        // Assert.All passes on an empty list, which is why the last check asks for at least one
        // thread where a reply is read.
        Assert.All(run.WorkThreads, id => Assert.NotEqual(run.MainThread, id));
        // Text from the server must not reach the log at full length; the garbage reply alone is
        // 4096 bytes.
        Assert.All(run.Rig.Host.Log.Lines, l => Assert.True(l.Message.Length < 1000, "a log line of " + l.Message.Length + " characters"));
        // Every reply that was read at all (not the refused, late or oversized ones) was read off the main thread.
        if (peer.Reads) Assert.NotEmpty(run.WorkThreads);
    }

    [Fact]
    public void A_cached_picture_over_the_limits_is_deleted_not_decoded_and_fetched_again()
    {
        using var folder = new KeptFolder();
        using var server = new ServiceServer();
        server.Handler = r => Catalogue(server, r, Root + "clip.mp4", isOpenPage: "1");
        Settings.Write(folder.Path, promotion: server.BaseUrl);
        var cache = Path.Combine(folder.Path, XPush.CacheFolder);
        Directory.CreateDirectory(cache);
        // Stored under the last segment of the row's picture address, so the game takes it for its
        // own cached copy.
        File.WriteAllBytes(Path.Combine(cache, "banner.jpg"), PictureBomb.Png(10_000, 10_000));
        using var run = new Run(new PushRig(null, folder.Path), folder.Path);

        run.Rig.Push.LoadPush();
        Assert.True(RealTime.StepUntil(run.Rig.Host, () => Logged(run, "in the cache cannot be read (it is 10000 × 10000")));
        // Fetched anew in its place, and what is cached now is the server's real picture.
        Assert.True(RealTime.StepUntil(run.Rig.Host, () => run.Rig.Page.MainImg!.sprite != null));
        Assert.Single(server.To("/game/push/img"));
        // Waits for the file separately from the sprite, and asks for existence first because
        // Length throws on a missing file.
        Assert.True(RealTime.StepUntil(run.Rig.Host, () => File.Exists(run.Rig.Cache("banner.jpg")) && new FileInfo(run.Rig.Cache("banner.jpg")).Length < 100_000));
        Assert.All(run.WorkThreads, id => Assert.NotEqual(run.MainThread, id));
        // Requires that background work really ran; the check above would also pass with no
        // threads recorded.
        Assert.Contains(run.BackgroundThreads, id => id != run.MainThread);
    }

    [Theory]
    [InlineData("a playlist")]
    [InlineData("over the video limit")]
    public void A_cached_video_that_cannot_be_used_is_deleted_and_the_real_one_fetched_and_shown(string kind)
    {
        using var folder = new KeptFolder();
        using var server = new ServiceServer();
        server.Handler = r => Catalogue(server, r, Root + "clip.mp4");
        Settings.Write(folder.Path, promotion: server.BaseUrl);
        var cached = Path.Combine(folder.Path, XPush.CacheFolder, "clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        if (kind == "a playlist") File.WriteAllText(cached, "#EXTM3U\n#EXTINF:1,\nfile:///etc/hostname\n");
        else
        {
            using var big = File.Create(cached);
            big.Write(Video);
            // Starts with the real video and grows to one byte past the limit, so size is the only
            // thing wrong with it. The block closes the file before the scene opens it.
            big.SetLength(XPushMove.MaxVideoBytes + 1L);
        }

        // The scene loads the promotion by itself, so the cache has to be prepared before this
        // line.
        using var scene = new Screens.ScreenScene(dataFolder: folder.Path);
        var move = XPush.Instance!.pushMove!;
        Assert.True(RealTime.StepUntil(scene.Host, () => scene.Host.Log.Lines.Any(l => l.Message == "Promotion video \"clip.mp4\" in the cache cannot be used; deleted.")));
        // The next catalogue fetches the real file in its place, and that one plays.
        XPush.Instance.HidePush();
        XPush.Instance.LoadPush();
        Assert.True(RealTime.StepUntil(scene.Host, () => move.pushMove!.ActiveSelf), "the video never showed");
        Assert.Equal(Video, File.ReadAllBytes(cached));
        // One download in all: the first round only deleted the bad file, and the second catalogue
        // fetched the real one.
        Assert.Single(server.To(Root + "clip.mp4"));
    }

    private static byte[] Garbage()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var bytes = new byte[4096];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>One run of the rig, watching where replies were worked on and what the folder holds.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string _root;
        /// <summary>
        /// Full path to length in bytes, as it was when the run began.
        /// </summary>
        private readonly Dictionary<string, long> _before;
        private readonly List<int> _requests = new();
        private readonly List<int> _background = new();

        /// <summary>
        /// Takes ownership of the rig and must be called on the thread that steps the host, as that
        /// thread is recorded as the main one. The snapshot comes after the rig's start-up, so
        /// files created by starting the engine do not count as written.
        /// </summary>
        public Run(PushRig rig, string root)
        {
            Rig = rig;
            _root = root;
            MainThread = Environment.CurrentManagedThreadId;
            _before = Snapshot();
            HttpGet.AnyCompleted += OnRequest;
            BackgroundWork.AnyCompleted += OnBackground;
        }

        public PushRig Rig { get; }

        public int MainThread { get; }

        /// <summary>Threads that read a reply (requests that read none are left out).</summary>
        public IReadOnlyList<int> WorkThreads => [.. _requests, .. _background];

        public IReadOnlyList<int> BackgroundThreads => _background;

        /// <summary>Files new or changed since the start, anywhere under the test's folder but the promotion cache.</summary>
        public List<string> WrittenOutsideTheCache()
        {
            // The trailing separator keeps a sibling folder whose name merely begins like the
            // cache folder from passing as the cache.
            var cache = Path.Combine(Rig.Host.DataFolder, XPush.CacheFolder) + Path.DirectorySeparatorChar;
            // A file counts as written when its path is new or its length differs; contents are
            // not compared and deletions are not reported.
            return Snapshot().Where(f => !f.Key.StartsWith(cache, StringComparison.Ordinal) && (!_before.TryGetValue(f.Key, out var size) || size != f.Value))
                .Select(f => f.Key).Where(f => !IsTheGamesOwn(f)).ToList();
        }

        // The preference store and the log change during any run; they are the game's, not a download's.
        private static bool IsTheGamesOwn(string file)
    {
        var name = Path.GetFileName(file);
        return name.StartsWith("prefs", StringComparison.Ordinal) || (name.StartsWith("zhuankuai", StringComparison.Ordinal) && name.EndsWith(".log", StringComparison.Ordinal));
    }

        /// <summary>
        /// Keys begin with _root exactly as passed in, so the prefix test above needs the host's
        /// data folder to be spelled the same way.
        /// </summary>
        private Dictionary<string, long> Snapshot() =>
            Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => new FileInfo(f).Length);

        private void OnRequest(HttpGet get)
        {
            // An id of 0 marks a request for which no thread read a reply.
            if (get.WorkThreadId != 0) _requests.Add(get.WorkThreadId);
        }

        private void OnBackground(BackgroundWork work) => _background.Add(work.WorkThreadId);

        public void Dispose()
        {
            // The events are static: a handler left behind would keep this run alive and record
            // threads of later tests. They are detached before the rig goes, so requests ended by
            // its shutdown are not counted.
            HttpGet.AnyCompleted -= OnRequest;
            BackgroundWork.AnyCompleted -= OnBackground;
            Rig.Dispose();
        }
    }
}
