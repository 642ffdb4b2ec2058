using System.Diagnostics;
using System.Text.Json;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Sim;

namespace Zhuankuai.Game.Tests.Board;

/// <summary>The runner plays in the control mode its store holds, and a turn it cannot fire is an error, never an idle wait.</summary>
public sealed class SimControlModeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zk-sim-mode-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly JsonSerializerOptions CamelCase = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private string FolderWithMode(int controlTypeDown)
    {
        var folder = Path.Combine(_dir, "mode" + controlTypeDown);
        Directory.CreateDirectory(folder);
        using var store = SqlitePreferenceStore.Open(Path.Combine(folder, "prefs.db"));
        store.SetInt("controlTypeDown", controlTypeDown);
        return folder;
    }

    // The runner in a process of its own: a game that never fires would otherwise hold the test forever.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_game_plays_its_turns_in_the_stored_control_mode(int controlTypeDown)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Zhuankuai.Sim.dll"), "--seed", "5", "--max-turns", "4", "--save-to", FolderWithMode(controlTypeDown) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            Assert.Fail("the runner did not finish four turns");
        }
        var output = await stdout;
        Assert.True(p.ExitCode == 0, output + await stderr);
        var game = JsonSerializer.Deserialize<SimResult>(output.Split('\n')[0], CamelCase)!;
        Assert.Equal(4, game.Turns);
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void A_turn_that_fires_nothing_ends_the_game_as_an_error_after_its_wait()
    {
        // A drag shorter than the game's aim threshold never shows the arrow, so it never fires.
        var r = new SimGame { Seed = 5, MaxTurns = 4, DragPixels = 40 }.Run();
        Assert.Equal(0, r.Turns);
        Assert.Equal(1, r.Errors);
        Assert.Contains("fired nothing", r.FirstError, StringComparison.Ordinal);
        // The wait is the turn's, not the time limit's: the game ends soon after it.
        Assert.InRange(r.SimSeconds, SimGame.NoFireSeconds, SimGame.NoFireSeconds + 15);
        Assert.Equal(1, SimSummary.Of(5, [r], 1, 1).Errors);
    }
}
