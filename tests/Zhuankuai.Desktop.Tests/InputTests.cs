using Xunit;

namespace Zhuankuai.Desktop.Tests;

/// <summary>
/// Real pointer and keyboard events sent to the window through the X server; the platform demo logs
/// what the engine received.
/// </summary>
public sealed class InputTests
{
    [Fact]
    public void PointerTypingAndKeysArriveAsTheGameSeesThem()
    {
        using var wm = ProgramRun.WindowManager();
        // Generous run time: under a loaded machine the window and the X events can take seconds to arrive.
        var shot = ProgramRun.RunWithScreenshot("input", 25, data =>
        {
            var window = ProgramRun.Tool("xdotool", "search", "--sync", "--name", "^Zhuankuai$").Split('\n')[0].Trim();
            // Wider than 9:16: bars of 230 px each side; the game's screen stays 540 x 960.
            ProgramRun.Tool("xdotool", "windowsize", "--sync", window, "1000", "960");
            // Frames are running: presses are looked at once a frame from here on.
            ProgramRun.WaitForLog(data, DemoInputEcho.ReadyLine);
            Thread.Sleep(300);
            // A window point 200 px below the top, 100 px into the game's area.
            ProgramRun.Tool("xdotool", "mousemove", "--window", window, "330", "200", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            ProgramRun.Tool("xdotool", "type", "--delay", "60", "xy");
            // Each step waits for the game to have seen the one before, so a slow machine only makes it slower.
            ProgramRun.WaitForLog(data, "Demo: typed \"xy\"", 20);
            // A tap far shorter than a frame still counts.
            ProgramRun.Tool("xdotool", "key", "--delay", "1", "BackSpace");
            ProgramRun.WaitForLog(data, "Demo: typed \"x\"", 20);
            // xdotool types a character outside the keyboard map by remapping a spare key on the fly, and
            // now and then the X server drops such a character; a dropped one is typed again, once.
            TypeOutsideKeymap(data, '中', "x中");
            TypeOutsideKeymap(data, '文', "x中文");
            ProgramRun.Tool("xdotool", "key", "--delay", "80", "Up", "Down", "Left");
            ProgramRun.WaitForLog(data, "Demo: key Left", 20);
        }, "--demo-balls", "0");

        Assert.Contains("Screen 540 x 960", shot.Output);
        // y is counted up from the bottom of the letterboxed area.
        Assert.Contains("Demo: pointer down at (100, 760)", shot.Output);
        Assert.Contains("Demo: typed \"xy\"", shot.Output);
        // Backspace removed the y; Chinese arrives as composed characters.
        Assert.Contains("Demo: typed \"x中文\"", shot.Output);
        Assert.Contains("Demo: key Up", shot.Output);
        Assert.Contains("Demo: key Down", shot.Output);
        Assert.Contains("Demo: key Left", shot.Output);
        Assert.Equal(540, shot.Width);
    }

    private static void TypeOutsideKeymap(string data, char character, string expected)
    {
        var line = $"Demo: typed \"{expected}\"";
        for (int attempt = 0; attempt < 2; attempt++)
        {
            ProgramRun.Tool("xdotool", "type", "--delay", "80", character.ToString());
            if (ProgramRun.LogContains(data, line, 8)) return;
        }
        ProgramRun.WaitForLog(data, line, 1);
    }

    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Up, Engine.Input.Key.Up)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Down, Engine.Input.Key.Down)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Left, Engine.Input.Key.Left)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Back, Engine.Input.Key.Backspace)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Escape, Engine.Input.Key.Escape)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.LeftShift, Engine.Input.Key.Shift)]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.RightShift, Engine.Input.Key.Shift)]
    public void KeyboardKeysStandForTheirEngineKeys(Microsoft.Xna.Framework.Input.Keys native, Engine.Input.Key engine) =>
        Assert.Equal(engine, InputFeeder.EngineKeyFor(native));

    [Fact]
    public void EveryEngineKeyHasAKeyboardKeyAndUnknownKeysMapToNothing()
    {
        var natives = Enum.GetValues<Microsoft.Xna.Framework.Input.Keys>();
        foreach (var key in Enum.GetValues<Engine.Input.Key>())
        {
            // Shift is either shift key; every other engine key is one keyboard key.
            int expected = key == Engine.Input.Key.Shift ? 2 : 1;
            Assert.Equal(expected, natives.Count(n => InputFeeder.EngineKeyFor(n) == key));
        }
        Assert.Null(InputFeeder.EngineKeyFor(Microsoft.Xna.Framework.Input.Keys.Q));
    }

    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Buttons.A, Engine.Input.Key.Enter)]
    [InlineData(Microsoft.Xna.Framework.Input.Buttons.B, Engine.Input.Key.Escape)]
    [InlineData(Microsoft.Xna.Framework.Input.Buttons.DPadLeft, Engine.Input.Key.Left)]
    [InlineData(Microsoft.Xna.Framework.Input.Buttons.DPadRight, Engine.Input.Key.Right)]
    [InlineData(Microsoft.Xna.Framework.Input.Buttons.LeftShoulder, Engine.Input.Key.Shift)]
    public void GamepadButtonsStandForTheKeysTheyPlayAs(Microsoft.Xna.Framework.Input.Buttons button, Engine.Input.Key engine) =>
        Assert.Equal(engine, InputFeeder.EngineKeyFor(button));
}
