using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using Zhuankuai.Desktop;
using Zhuankuai.Engine.Input;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;
using Zhuankuai.Game.Screens;
using Zhuankuai.Game.Util;
using Zhuankuai.Sim;

namespace Zhuankuai.Bench;

/// <summary>
/// The real window (under a display, e.g. xvfb-run) through a scripted game, frame by frame:
/// <c>window-frames [TURNS] [BIG_VOLLEY_BALLS] [LANGUAGE] [VOLLEY_TURN]</c> (defaults 30, 500, en, 2). It runs two processes: an empty MonoGame window (the
/// memory yardstick) and the game, which waits on the start screen, starts a game and lets the runner's
/// aiming bot play TURNS turns through the pointer, turn VOLLEY_TURN a volley of BIG_VOLLEY_BALLS balls
/// (a late one for the sound measurement, tools/audio/measure-mix).
/// It prints the per-scene frame figures (p50 / p99 / worst), frames over 16.7 ms, start-up, the big
/// volley's frames with the balls in flight at them, and the peak memory of both processes.
/// ZHUANKUAI_BENCH_DIALOGS=1 first opens the dialogs on the start screen and reports their first frames.
/// </summary>
public static class WindowFrames
{
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "--empty") return EmptyWindow.RunOnce();
        if (args.Length > 1 && args[1] == "--game") return ScriptedGame.RunOnce(args.Skip(2).ToArray());
        string turns = args.Length > 1 ? args[1] : "30";
        string balls = args.Length > 2 ? args[2] : "500";
        string language = args.Length > 3 ? args[3] : "en";
        string volleyTurn = args.Length > 4 ? args[4] : "2";
        Console.WriteLine(AheadOfTimeCode.Describe());
        int a = Child("--empty");
        int b = Child("--game", turns, balls, language, volleyTurn);
        return a != 0 ? a : b;
    }

    private static int Child(params string[] args)
    {
        var info = new ProcessStartInfo { FileName = Environment.ProcessPath!, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(WindowFrames).Assembly.Location);
        info.ArgumentList.Add("window-frames");
        foreach (var a in args) info.ArgumentList.Add(a);
        // Both windows run with the game executable's own runtime settings, not the benchmark's.
        foreach (var (name, value) in GameRuntimeSettings.AsEnvironment()) info.Environment[name] = value;
        // And the C heap limit ./play starts the game with.
        info.Environment["MALLOC_ARENA_MAX"] = NativeHeap.Arenas.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Frames listed with their causes: the ones that reach a quarter of a 60 Hz frame.</summary>
    private const double ListedFrameMilliseconds = 4;

    private const int TextureAtlasPageMegabytes = Zhuankuai.Desktop.Rendering.TextureAtlas.PageSize * Zhuankuai.Desktop.Rendering.TextureAtlas.PageSize * 4 / 1048576;

    internal static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>A MonoGame window with the game's settings that only clears: what any window costs.</summary>
    private sealed class EmptyWindow : Microsoft.Xna.Framework.Game
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        private EmptyWindow()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = DesktopGame.DefaultWidth,
                PreferredBackBufferHeight = DesktopGame.DefaultHeight,
                SynchronizeWithVerticalRetrace = false,
                GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            };
        }

        public static int RunOnce()
        {
            // The game's C heap setting, made where the game's Main makes it: first.
            NativeHeap.LimitArenas();
            using (var w = new EmptyWindow()) w.Run();
            Console.WriteLine($"empty MonoGame window: peak memory {Megabytes(ResidentMemory.Peak())} (yardstick; at exit {ScriptedGame.ResidentParts()})");
            return 0;
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            base.Draw(gameTime);
            if (_clock.Elapsed.TotalSeconds > 5) Exit();
        }
    }

    /// <summary>
    /// The big volley's aim: as flat as the game takes a shot (it refuses one flatter than 1 in 14),
    /// towards the farther wall, so each ball climbs the board slowly and the most balls the game can
    /// have out at once are in flight (one leaves every 0.1 s; a steep shot is home in about 1.4 s).
    /// </summary>
    private static Vector2 LongestFlight() => Vector2.Normalize(new Vector2(ZhuakuaiStaticData.StartX > 0 ? -12 : 12, 1));

    /// <summary>The game in its window, played by the aiming bot through the pointer.</summary>
    private sealed class ScriptedGame
    {
        private static readonly Vector2 Press = new(540, 900); // in the 1080 × 1920 reference screen
        private readonly int _turns, _bigVolley;
        // Turns fired before the big volley's (the second turn by default).
        private readonly int _volleyAfter;
        private readonly AimBot _bot = new(1);
        private readonly Queue<(bool Held, Vector2 At)> _script = new();
        private bool _held;
        private Vector2 _at;
        private int _turnsFired;
        private bool _aimSent;
        private readonly DialogFirstFrames? _dialogs = DialogFirstFrames.Wanted ? new DialogFirstFrames() : null;
        private double _startScreenAt = -1, _doneAt = -1;
        private long _peakDuringBigVolley, _highestSample;
        private long _peakBeforeVolley;
        private bool _volleyStarted;
        private bool _playTapped;
        private int _ballsBefore = -1;
        private string _peakParts = "";
        private readonly VolleyFrames _volley;

        // What the resident memory is made of (Linux): anonymous (heaps, GPU buffers of a software
        // renderer), mapped files (code, libraries) and shared memory.
        internal static string ResidentParts()
        {
            try
            {
                var parts = File.ReadAllLines("/proc/self/status").Where(l => l.StartsWith("Rss", StringComparison.Ordinal)).Select(l => string.Join(' ', l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
                return string.Join(", ", parts);
            }
            catch (IOException) { return ""; }
            catch (UnauthorizedAccessException) { return ""; }
        }

        private ScriptedGame(int turns, int bigVolley, int volleyTurn)
        {
            (_turns, _bigVolley, _volleyAfter) = (turns, bigVolley, Math.Max(1, volleyTurn) - 1);
            _volley = new VolleyFrames(bigVolley);
        }

        public static int RunOnce(string[] args)
        {
            // First, as the game's Main does (DesktopGame sets it again, too late for the threads started before).
            NativeHeap.LimitArenas();
            int turns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
            int balls = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
            string language = args.Length > 2 ? args[2] : "en";
            int volleyTurn = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2;
            var data = Path.Combine(Path.GetTempPath(), "zhuankuai-window-frames-" + Guid.NewGuid().ToString("N"));
            // A game the runner's bot has played 25 turns into: a board with rows of blocks, as mid-game play.
            // Played in a process of its own, so this one starts as cold as the game does.
            var sim = new ProcessStartInfo { FileName = "dotnet", UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zhuankuai.Sim.dll"), "--max-turns", "25", "--save-to", data }) sim.ArgumentList.Add(a);
            // The board is made without the services a measured window may be given: only the window talks to them.
            foreach (var variable in new[] { ServiceSettings.PromotionVariable, ServiceSettings.AccountVariable }) sim.Environment.Remove(variable);
            using (var p = Process.Start(sim)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            using var jit = Environment.GetEnvironmentVariable("ZHUANKUAI_JIT_LIST") == "1" ? new JitProbe() : null;
            var script = new ScriptedGame(turns, balls, volleyTurn);
            var started = Stopwatch.StartNew();
            using (var game = new DesktopGame(new DesktopOptions { DataDir = data, Language = language, Seed = 1, ListFramesOver = ListedFrameMilliseconds }))
            {
                game.FrameDrawn += script.OnFrame;
                game.Run();
                Console.WriteLine(game.Stats.ToString());
                var heap = GC.GetGCMemoryInfo();
                Console.WriteLine($"  at exit: {game.AtlasPages} atlas pages of {TextureAtlasPageMegabytes} MB (last one {game.AtlasLastPageRowsUsed} rows used), {Zhuankuai.Engine.Rendering.Text.Fonts.AtlasPages.Count} glyph pages, " +
                    $"managed heap {Megabytes(heap.HeapSizeBytes)} ({Megabytes(heap.TotalCommittedBytes)} committed), collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
                var scenes = game.Stats.Scenes;
                foreach (var s in scenes)
                    Console.WriteLine($"  {s.Scene}: {s.FramesOver(16.7)} frames over 16.7 ms, {s.FramesOver(4)} over 4 ms");
            }
            Console.WriteLine(script._volley.Report());
            if (script._dialogs != null) Console.WriteLine(script._dialogs.Report());
            Console.WriteLine($"game window: peak memory during the {balls}-ball volley {Megabytes(script._peakDuringBigVolley)} (at its highest sample: {script._peakParts}); " +
                $"over the whole run, loading included, {Megabytes(Math.Max(script._peakBeforeVolley, ResidentMemory.Peak()))}; {script._turnsFired} turns played");
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return script._turnsFired >= turns ? 0 : 1;
        }

        private void OnFrame(DesktopGame game)
        {
            double now = Time.RealtimeSinceStartup;
            // The game's singletons make themselves when first asked for: wait for the game scene's own.
            if (SceneManager.ActiveScene?.Name != "Game") return;
            var profile = ZhuanKuaiData.Instance;
            var grid = ZhuankuaiLoads.Instance;
            if (ZhuankuaiGame.Instance == null || profile == null || grid == null) return;
            float scale = game.Viewport.Width / 1080f;
            if (_startScreenAt < 0)
            {
                _startScreenAt = now;
                // The window's own pointer gives way to the script.
                FrameLoop.PollInput = () => Input.Feed(_held, _at);
                return;
            }
            if (_doneAt >= 0)
            {
                if (now - _doneAt > 1) game.Exit();
                return;
            }
            if (_dialogs != null && !_dialogs.Done)
            {
                // Once the start screen is up; its two seconds before Play start again when they are closed.
                if (now - _startScreenAt >= 1) _dialogs.OnFrame(now, game.Stats.LastFrameMilliseconds);
                if (_dialogs.Done) _startScreenAt = now;
                return;
            }
            if (now - _startScreenAt < 2) return; // the start screen, as a player looks at it
            if (profile.mGameState != GameState.InGame)
            {
                if (_turnsFired == 0 && now - _startScreenAt < 4)
                {
                    // A tap on Play, as a player starts.
                    if (!_playTapped)
                    {
                        // Once, however long the frame that passed the two seconds took.
                        _playTapped = true;
                        var play = new Vector2(540, 1920 - 876) * scale;
                        _script.Enqueue((true, play));
                        _script.Enqueue((true, play));
                        _script.Enqueue((false, play));
                    }
                    if (_script.Count > 0) (_held, _at) = _script.Dequeue();
                }
                else _doneAt = now; // game over
                return;
            }
            // The second turn is the heavy one: a volley of many balls; the turns after it go back to the game's count.
            if (_turnsFired == _volleyAfter && _ballsBefore < 0 && ZhuakuaiStaticData.CanShot && _script.Count == 0)
            {
                _ballsBefore = ZhuakuaiStaticData.PlayerBalls;
                ZhuakuaiStaticData.PlayerBalls = _bigVolley;
            }
            // The big volley's frames: from its shot (the fired count is the volley's) to its last ball home.
            bool inBigVolley = !ZhuakuaiStaticData.CanShot && _ballsBefore >= 0 && ZhuakuaiStaticData.PlayerBallsFire >= _bigVolley;
            if (inBigVolley) _volley.Add(now, game.Stats.LastFrameMilliseconds, game.Stats.LastFrameAllocatedBytes, ControllerGameMain.Instance?.ZhuanKuaiBalls ?? 0);
            else if (_volley.Frames > 0) _volley.End(now);
            if (inBigVolley)
            {
                // The volley's own peak: the kernel's high-water mark, restarted at its first frame, so no
                // moment between samples is missed and the load's peak does not count.
                if (!_volleyStarted)
                {
                    _volleyStarted = true;
                    _peakBeforeVolley = ResidentMemory.Peak();
                    ResidentMemory.RestartPeak();
                }
                if (Time.FrameCount % 30 == 0)
                {
                    long now64 = ResidentMemory.Current();
                    if (now64 > _highestSample)
                    {
                        _highestSample = now64;
                        var heap = GC.GetGCMemoryInfo();
                        _peakParts = $"{ResidentParts()}; managed heap {Megabytes(heap.HeapSizeBytes)} ({Megabytes(heap.FragmentedBytes)} of it free, large objects {Megabytes(heap.GenerationInfo[3].SizeAfterBytes)}), {Megabytes(heap.TotalCommittedBytes)} committed";
                    }
                }
            }
            if (!inBigVolley && _volleyStarted && _peakDuringBigVolley == 0)
                _peakDuringBigVolley = ResidentMemory.Peak();
            // Once the volley is out, the turns after it go back to the game's count.
            if (_volleyStarted && _ballsBefore >= 0 && ZhuakuaiStaticData.PlayerBalls >= _bigVolley)
                ZhuakuaiStaticData.PlayerBalls = _ballsBefore;
            if (_script.Count > 0)
            {
                (_held, var at) = _script.Dequeue();
                _at = at;
                return;
            }
            if (_aimSent)
            {
                // The frame after the release: a turn is played once the shot took (a drag the game did
                // not take as a shot is tried again).
                _aimSent = false;
                if (!ZhuakuaiStaticData.CanShot) _turnsFired++;
            }
            if (!ZhuakuaiStaticData.CanShot) return;
            if (_turnsFired >= _turns)
            {
                _doneAt = now;
                return;
            }
            // As a player aims: once the game view has faded in.
            if (ZhuankuaiView.Instance is not { showUI: false } views || !views.dicUI.TryGetValue(ZhuankuaiView.ViewType.v_GameMain, out var view) || !view.Active)
                return;
            var direction = _turnsFired == _volleyAfter ? LongestFlight() : _bot.ChooseDirection(grid, new Vector2(ZhuakuaiStaticData.StartX, ZhuakuaiStaticData.StartY));
            var press = Press * scale;
            var end = press - direction * 320f * scale;
            _script.Enqueue((true, press));
            for (int i = 1; i <= 6; i++) _script.Enqueue((true, Vector2.Lerp(press, end, i / 6f)));
            _script.Enqueue((false, end));
            _aimSent = true;
        }
    }
}
