using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zhuankuai.Sim;

/// <summary>
/// Plays a batch in several processes, one run of this program per job over a contiguous range of seeds
/// (the engine's state is static, so one process plays one game at a time). The games' lines are printed
/// in seed order once every job has finished.
/// </summary>
internal static class ParallelRun
{
    /// <summary>Plays the batch; <paramref name="gameDone"/> hears of each game as its line arrives (from any thread).</summary>
    public static List<SimResult>? Play(SimOptions options, Action? gameDone = null, bool printLines = true)
    {
        int jobs = Math.Min(options.Jobs, options.Games);
        var workers = new List<(Process Process, Task<List<SimResult>> Results)>();
        int first = 0;
        for (int j = 0; j < jobs; j++)
        {
            int count = options.Games / jobs + (j < options.Games % jobs ? 1 : 0);
            var process = Start(options with { Seed = options.Seed + first, Games = count, Jobs = 1 });
            if (process == null)
            {
                foreach (var w in workers) w.Process.Kill();
                return null;
            }
            workers.Add((process, ReadResults(process, gameDone)));
            first += count;
        }
        var results = new List<SimResult>();
        bool failed = false;
        foreach (var (process, read) in workers)
        {
            var lines = read.GetAwaiter().GetResult();
            process.WaitForExit();
            // 1 means a game had errors (its line says so); anything else is a worker that did not finish.
            if (process.ExitCode is not (0 or 1))
            {
                Console.Error.WriteLine($"a job stopped with exit code {process.ExitCode}");
                failed = true;
            }
            results.AddRange(lines);
            process.Dispose();
        }
        results.Sort((a, b) => a.Seed.CompareTo(b.Seed));
        if (printLines)
            foreach (var r in results) Console.WriteLine(JsonSerializer.Serialize(r, Program.Json));
        return failed ? null : results;
    }

    private static Process? Start(SimOptions part)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        info.FileName = self;
        // Run as "dotnet Zhuankuai.Sim.dll …", the workers need the assembly named again.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(ParallelRun).Assembly.Location);
        foreach (var a in new[]
                 {
                     "--seed", part.Seed.ToString(CultureInfo.InvariantCulture),
                     "--games", part.Games.ToString(CultureInfo.InvariantCulture),
                     "--max-turns", part.MaxTurns.ToString(CultureInfo.InvariantCulture),
                     "--frame-delta", part.FrameDelta.ToString("R", CultureInfo.InvariantCulture),
                 })
            info.ArgumentList.Add(a);
        if (part.ContentRoot != null)
        {
            info.ArgumentList.Add("--content");
            info.ArgumentList.Add(part.ContentRoot);
        }
        if (part.Balls > 0)
        {
            info.ArgumentList.Add("--balls");
            info.ArgumentList.Add(part.Balls.ToString(CultureInfo.InvariantCulture));
        }
        if (part.TraceTurnsOver > 0)
        {
            info.ArgumentList.Add("--trace-turns-over");
            info.ArgumentList.Add(part.TraceTurnsOver.ToString("R", CultureInfo.InvariantCulture));
        }
        try
        {
            return Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"could not start a job: {e.Message}");
            return null;
        }
    }

    private static async Task<List<SimResult>> ReadResults(Process process, Action? gameDone)
    {
        var results = new List<SimResult>();
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            // The worker's own summary is dropped: the batch has one summary of all games.
            if (line.StartsWith("{\"summary\"", StringComparison.Ordinal)) continue;
            if (!line.StartsWith('{')) continue;
            var result = JsonSerializer.Deserialize<SimResult>(line, Program.Json);
            if (result == null) continue;
            results.Add(result);
            gameDone?.Invoke();
        }
        return results;
    }
}
