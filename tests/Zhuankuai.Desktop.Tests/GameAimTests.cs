namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// The real game in the real window, played with device-like pointer input: start a game, drag to
/// aim, let go. What the player sees is read back from the screen.
/// </summary>
public sealed class GameAimTests
{
    // Window pixels (from the top-left corner) of the start screen's play button and of the drag.
    private static readonly (int X, int Y) PlayButton = (270, 438);
    private static readonly (int X, int Y) PressPoint = (270, 480);
    private static readonly (int X, int Y) AimPoint = (354, 720);

    // The row the waiting ball sits on, and the big turn number at the top.
    private const int LaunchRow = 810;
    private static readonly (int X, int Y, int W, int H) TurnLabel = (240, 30, 100, 60);

    [Fact]
    public void DraggingShowsTheAimLineAndLettingGoFiresTheVolley()
    {
        ProgramRun.Shot? before = null, aiming = null;
        ProgramRun.RunWithScreenshot("game-volley", 60, data =>
        {
            ProgramRun.WaitForLog(data, "打开界面:v_Start");
            var window = ProgramRun.GameWindow();
            // The start screen may still be coming in: click until the game's display opens.
            ProgramRun.RepeatUntilLog(data, "打开界面:v_GameMain", () => ProgramRun.Click(window, PlayButton));
            before = WaitForScreen(window, s => LaunchBallX(s) != null, "the ball waiting at the launch point");
            // The display fades in over real time: take the picture to compare with once it has settled.
            before = WaitForSettled(window, before);

            ProgramRun.Press(window, PressPoint);
            try
            {
                // Held a moment, as a player does, so the press is seen before the pointer moves.
                Thread.Sleep(500);
                ProgramRun.DragTo(window, PressPoint, AimPoint, release: false);
                int launchX = LaunchBallX(before)!.Value;
                aiming = WaitForScreen(window, s => AimLineShare(s, launchX) >= 0.8, "the aim line");
            }
            finally
            {
                // Never leave the virtual screen's button held for the tests after this one.
                ProgramRun.Xte("mouseup 1");
            }
            // The turn is over once every ball is back: the turn number moves on.
            WaitForScreen(window, s => Differing(before, s, TurnLabel) > 30, "the next turn's number");
        }, "--lang", "en", "--seed", "3");

        int x = LaunchBallX(before!)!.Value;
        Assert.True(AimLineShare(before!, x) < 0.25, "dots along the aim before any drag");
        // Aiming alone fires nothing: the turn number stays until the release.
        Assert.True(Differing(before!, aiming!, TurnLabel) <= 30, "the turn moved on while aiming");
    }

    private static ProgramRun.Shot WaitForSettled((string Id, int X, int Y) window, ProgramRun.Shot first)
    {
        var previous = first;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(400);
            var next = ProgramRun.Grab(window);
            if (Differing(previous, next, TurnLabel) <= 30 && LaunchBallX(next) != null) return next;
            previous = next;
        }
        return previous;
    }

    private static ProgramRun.Shot WaitForScreen((string Id, int X, int Y) window, Func<ProgramRun.Shot, bool> shows, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(45);
        ProgramRun.Shot last;
        do
        {
            last = ProgramRun.Grab(window);
            if (shows(last)) return last;
            Thread.Sleep(100);
        }
        while (DateTime.UtcNow < until);
        last.Save("game-volley-last-grab");
        Assert.Fail($"the screen never showed {what} (last picture saved as game-volley-last-grab)");
        return last;
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;

    // The middle of the white ball on the launch row, if it is there.
    private static int? LaunchBallX(ProgramRun.Shot s)
    {
        int n = 0, sum = 0;
        for (int x = 0; x < s.Width; x++)
            if (Light(s.PixelFromTop(x, LaunchRow)))
            {
                n++;
                sum += x;
            }
        return n >= 4 ? sum / n : null;
    }

    // Share of rows above the launch point with a light dot near where the line of the drag passes.
    // The drag goes down and right, so the balls go up and left: 84 across for every 240 up.
    private static double AimLineShare(ProgramRun.Shot s, int launchX)
    {
        int rows = 0, hits = 0;
        for (int y = 330; y <= 690; y += 15)
        {
            // The aiming hint's text lies across these rows.
            if (y is > 360 and < 435) continue;
            rows++;
            int centre = launchX + (y - LaunchRow) * (AimPoint.X - PressPoint.X) / (AimPoint.Y - PressPoint.Y);
            bool hit = false;
            for (int dy = -4; dy <= 4 && !hit; dy++)
                for (int x = Math.Max(0, centre - 30); x <= Math.Min(s.Width - 1, centre + 30) && !hit; x++)
                    hit = Light(s.PixelFromTop(x, y + dy));
            if (hit) hits++;
        }
        return (double)hits / rows;
    }

    private static int Differing(ProgramRun.Shot a, ProgramRun.Shot b, (int X, int Y, int W, int H) box)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
            {
                var p = a.PixelFromTop(x, y);
                var q = b.PixelFromTop(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
            }
        return n;
    }
}
