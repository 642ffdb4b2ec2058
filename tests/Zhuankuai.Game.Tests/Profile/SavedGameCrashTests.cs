using System.Diagnostics;
using System.Globalization;
using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Tests.Profile;

public sealed class SavedGameCrashTests
{
    private static Process StartWriter(string folder, params string[] mode)
    {
        var dir = Path.GetDirectoryName(typeof(SavedGameCrashTests).Assembly.Location)!;
        return Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(dir, "ProfileWriter.dll"), folder, .. mode])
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

    /// <summary>
    /// Runs the writer in its full-disk mode until <paramref name="stopWhen"/> says so after a line, kills it,
    /// and returns the last acknowledged total level and coins.
    /// </summary>
    private static (int Level, int Coins) FillDiskAndKill(string folder, Func<string, bool> stopWhen, params string[] more)
    {
        using var child = StartWriter(folder, ["--fill-disk", .. more]);
        (int, int) acknowledged = (-1, -1);
        string? line;
        bool stopped = false;
        // The writer never ends on its own: a few hundred turns without the moment asked for is a failure.
        for (int lines = 0; lines < 500 && (line = child.StandardOutput.ReadLine()) != null; lines++)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acknowledged = Ack(line);
            if (stopWhen(line))
            {
                stopped = true;
                break;
            }
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acknowledged = Ack(line);
        Assert.True(stopped, "the writer stopped on its own");
        return acknowledged;
    }

    private static (int, int) Ack(string line)
    {
        var parts = line.Split(' ');
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_disk_that_fills_while_the_game_plays_loses_no_acknowledged_turn_end()
    {
        using var folder = new KeptFolder();
        Directory.CreateDirectory(folder.Path);

        // Killed while the disk is full, after ten turns that could not be saved.
        var (level, coins) = FillDiskAndKill(folder.Path, line => line == "holding", "--hold-while-full");
        Assert.Equal((29, 1000 + 3 * 29), (level, coins));
        using (var world = new TestWorld(folder.Path))
        {
            var profile = TestWorld.Add<ZhuanKuaiData>();
            profile.ZhuanKuaiLoadData();
            Assert.Equal(level, ZhuakuaiStaticData.TotalLevel);
            Assert.Equal(coins, profile.ZhuanKuaiMoney);
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.db.unreadable-*"));
        }

        // Again from there: the disk fills, the space comes back, killed a few turns later.
        int afterFreed = -1;
        (level, coins) = FillDiskAndKill(folder.Path, line =>
        {
            if (line == "freed") afterFreed = 0;
            return afterFreed >= 0 && line.StartsWith("ack", StringComparison.Ordinal) && ++afterFreed == 7;
        });
        Assert.True(level >= 29 + 49 + 6, $"last acknowledged {level}");
        using (var world = new TestWorld(folder.Path))
        {
            var profile = TestWorld.Add<ZhuanKuaiData>();
            profile.ZhuanKuaiLoadData();
            // The kill may land after a later commit and before its line: never less, and the pair stays whole.
            Assert.InRange(ZhuakuaiStaticData.TotalLevel, level, level + 1);
            Assert.Equal(coins + 3 * (ZhuakuaiStaticData.TotalLevel - level), profile.ZhuanKuaiMoney);
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.db.unreadable-*"));
        }
    }
}
