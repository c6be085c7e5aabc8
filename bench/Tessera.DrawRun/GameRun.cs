/*
 * Launches the game as a child process on the given display, polls for the two pictures its script
 * saves, samples CPU ticks at each, and joins the differences with the game's own frame log into
 * one RunResult. Run drives it all: CpuTicks and PeakRss are read while the process lives, Turns
 * only after it has exited, when the log is no longer growing. CPU percentages rest on the wall
 * time seen by the polling loop, turn figures on the log's own timestamps. Reading /proc ties the
 * class to Linux.
 */
using Tessera.Bench;
using System.Diagnostics;
using System.Globalization;

namespace Tessera.DrawRun;

/// <summary>
/// Runs the game once with a script, pinned to the chosen cores, and reads its CPU time from /proc when each of the
/// script's two marker pictures appears; the peak resident memory is the kernel's high-water mark, read until the end.
/// </summary>
internal sealed class GameRun(RunOptions options, PrivateDisplay display, string folder)
{
    private const double SlowTurnMilliseconds = 20;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Unit of the counts CpuTicks returns, taken as 100 a second: 500 ticks over 10 s give 100.0 *
    /// 500 / 100 / 10 = 50 percent of one core.
    /// </summary>
    private static readonly long TicksPerSecond = 100;

    public RunResult Run(string name, List<string> script)
    {
        var data = Path.Combine(folder, name);
        var (a, b) = (Path.Combine(folder, name + "-a.png"), Path.Combine(folder, name + "-b.png"));
        var scriptPath = Path.Combine(folder, name + ".script");
        var frameLog = Path.Combine(folder, name + ".frames");
        // Only the final letter is replaced, so "60 screenshot A" keeps its frame, verb and space
        // and ends in the full path of the first picture; other lines pass unchanged.
        File.WriteAllLines(scriptPath, script.Select(line => line.EndsWith(" screenshot A", StringComparison.Ordinal) ? line[..^1] + a
            : line.EndsWith(" screenshot B", StringComparison.Ordinal) ? line[..^1] + b : line));

        string[] game = ["dotnet", options.Game, "--data-dir", data, "--script", scriptPath, "--frames", "1000000", "--frame-log", frameLog];
        // taskset sets the affinity and then executes the command in its own place, so process.Id
        // is the game's id in both branches and the /proc reads below stay right.
        var start = options.Cpus is { } cpus ? new ProcessStartInfo("taskset", ["-c", cpus, .. game]) : new ProcessStartInfo(game[0], game[1..]);
        start.Environment["DISPLAY"] = display.Name;
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start)!;
        // Both redirected streams are drained without a handler; left unread, a full pipe would
        // block the game.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = display.ProcessId;

        var clock = Stopwatch.StartNew();
        (long Game, long Server, double Seconds)? atA = null, atB = null;
        long peak = 0;
        while (!process.HasExited && clock.Elapsed < Limit)
        {
            // Read on each pass because the figure goes away with the process; a failed read gives
            // 0, which Max ignores.
            peak = Math.Max(peak, PeakRss(process.Id));
            if (atA is null && File.Exists(a))
            {
                // Taken once, at the first sighting of the picture. The ticks and the clock are
                // read together, so the later subtraction compares the same stretch for both.
                atA = (CpuTicks(process.Id), CpuTicks(server), clock.Elapsed.TotalSeconds);
            }

            if (atB is null && File.Exists(b))
            {
                atB = (CpuTicks(process.Id), CpuTicks(server), clock.Elapsed.TotalSeconds);
            }

            Thread.Sleep(5);
        }

        // A run that hits the limit is killed, yet still yields figures if both pictures had been
        // seen; its exit code is then that of the killed process.
        if (!process.HasExited)
        {
            process.Kill();
            Console.Error.WriteLine($"{name}: the game did not finish within {Limit}.");
        }

        process.WaitForExit();
        if (atA is not { } first || atB is not { } last)
        {
            Console.Error.WriteLine($"{name}: the script's pictures never appeared (exit code {process.ExitCode}).");
            // An exit code of 0 becomes 1 here so that a run without measurements still counts as
            // failed; NaN and -1 stand for figures that could not be taken.
            return new RunResult(process.ExitCode == 0 ? 1 : process.ExitCode, double.NaN, double.NaN, double.NaN, double.NaN, -1, double.NaN, peak / 1024.0);
        }

        var seconds = last.Seconds - first.Seconds;
        var (turns, drawn, slow, worst) = Turns(frameLog);
        return new RunResult(
            process.ExitCode,
            100.0 * (last.Game - first.Game) / TicksPerSecond / seconds,
            100.0 * (last.Server - first.Server) / TicksPerSecond / seconds,
            turns,
            drawn,
            slow,
            worst,
            peak / 1024.0);
    }

    /// <summary>Between the two marker pictures: turns and drawn turns a second; turns over 20 ms, and the longest, after the first second.</summary>
    private static (double Turns, double Drawn, int Slow, double Worst) Turns(string frameLog)
    {
        // Space-separated columns: time in milliseconds, turn length in milliseconds, one that is
        // not read, a drawn flag where "0" means not drawn, and the number of pictures taken in
        // that turn.
        var rows = File.ReadLines(frameLog).Where(line => !line.StartsWith('#')).Select(line => line.Split(' ')).Select(f => (
            At: double.Parse(f[0], CultureInfo.InvariantCulture),
            Turn: double.Parse(f[1], CultureInfo.InvariantCulture),
            Drawn: f[3] != "0",
            Shots: int.Parse(f[4], CultureInfo.InvariantCulture))).ToList();
        // The first two rows that took a picture bound the measured stretch.
        var marks = rows.Select((row, index) => (row, index)).Where(r => r.row.Shots > 0).Select(r => r.index).ToList();
        if (marks.Count < 2)
        {
            return (double.NaN, double.NaN, -1, double.NaN);
        }

        var (from, to) = (marks[0], marks[1]);
        var span = (rows[to].At - rows[from].At) / 1000;
        // Both marker rows are left out, so the turns that took the pictures do not count: with
        // marks at 60 and 660, rows 61 to 659 remain, 599 turns.
        var stretch = rows.Skip(from + 1).Take(to - from - 1).ToList();
        // Only the slow count and the longest turn skip the first 1000 ms; the rates use the whole
        // stretch.
        var settled = stretch.Where(row => row.At - rows[from].At >= 1000).ToList();
        return (stretch.Count / span, stretch.Count(row => row.Drawn) / span, settled.Count(row => row.Turn > SlowTurnMilliseconds), settled.Count == 0 ? 0 : settled.Max(row => row.Turn));
    }

    private static long CpuTicks(int pid)
    {
        try
        {
            // Fields after the command's closing parenthesis; utime and stime are the 14th and 15th of the line.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may itself hold spaces or parentheses, hence the last one. Skipping
            // ") " makes index 0 the line's third field, so the 14th and 15th are at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Result in kB, or 0 when the process is gone or the line is absent. Dropping empty entries
    /// removes the padding spaces, which leaves the number second.
    /// </summary>
    private static long PeakRss(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
