using System.Diagnostics;
using System.Globalization;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Play;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class SavedGameCrashTests
{
    private static Process StartWriter(string folder)
    {
        var dir = Path.GetDirectoryName(typeof(SavedGameCrashTests).Assembly.Location)!;
        return Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(dir, "ProfileWriter.dll"), folder])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
    }

    /// <summary>Runs the writer until it has saved some turns, kills it wherever it is, returns the last turn it acknowledged.</summary>
    private static int RunAndKill(string folder, int turns)
    {
        using var child = StartWriter(folder);
        int acknowledged = -1, seen = 0;
        string? line;
        while (seen < turns && (line = child.StandardOutput.ReadLine()) != null)
        {
            acknowledged = int.Parse(line, CultureInfo.InvariantCulture);
            seen++;
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) acknowledged = n;
        Assert.True(seen >= turns, $"the writer stopped after {seen} turns");
        return acknowledged;
    }

    [Fact]
    public void A_program_killed_at_any_moment_leaves_a_whole_saved_game()
    {
        using var folder = new KeptFolder();
        Directory.CreateDirectory(folder.Path);
        int acknowledged = 0;
        for (int run = 0; run < 4; run++)
        {
            acknowledged = RunAndKill(folder.Path, 150 + run * 37);
            using var world = new TestWorld(folder.Path);
            TestWorld.Add<ZhuanKuaiData>().ZhuanKuaiLoadData();
            int level = ZhuakuaiStaticData.Level;
            string map = ZhuakuaiStaticData.mapData;

            Assert.True(ZhuakuaiStaticData.TotalLevel >= acknowledged, $"turn {acknowledged} was acknowledged, {ZhuakuaiStaticData.TotalLevel} stored");
            if (map.Length == 0)
            {
                // Stopped right after a new game was prepared: all of its values, none of the old game's.
                Assert.Equal(ZhuakuaiStaticData.PlayerBalls - 1, level);
                Assert.Equal(4f, ZhuakuaiStaticData.sX);
            }
            else
            {
                Assert.Equal("board" + level.ToString(CultureInfo.InvariantCulture), map);
                Assert.Contains(ZhuakuaiStaticData.PlayerBalls, new[] { 1, 50 });
                Assert.InRange(level, ZhuakuaiStaticData.PlayerBalls, ZhuakuaiStaticData.PlayerBalls + 2);
            }
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.db.unreadable-*"));
            Assert.True(Prefs.HasKey("startY"));
        }
    }
}
