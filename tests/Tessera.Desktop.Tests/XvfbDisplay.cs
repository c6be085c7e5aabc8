using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A display for the window: the session's own when DISPLAY is set, otherwise a private Xvfb server on a
/// free display number (the server picks it and reports it), stopped on dispose. A window manager can be
/// started on a private server for tests that minimise the window.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;
    private Process? _windowManager;

    private XvfbDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The DISPLAY value to hand to a child.</summary>
    public string Name { get; }

    /// <summary>A display, or null with the reason when there is neither a display nor Xvfb.</summary>
    public static async Task<(XvfbDisplay? Display, string Reason)> OpenAsync()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            return (new XvfbDisplay(current, null), "");
        }

        return await StartAsync([]);
    }

    /// <summary>Always a private Xvfb server, with <paramref name="serverArgs"/> added to its command line.</summary>
    public static async Task<(XvfbDisplay? Display, string Reason)> StartAsync(IReadOnlyList<string> serverArgs)
    {
        var xvfb = Tools.Find("Xvfb");
        if (xvfb is null)
        {
            return (null, "Xvfb is not installed (Debian: apt-get install xvfb), so no private display can start.");
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(serverArgs))
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();

        // Xvfb writes the display number once it accepts connections.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        string? number;
        try
        {
            number = await server.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            number = null;
        }

        if (string.IsNullOrWhiteSpace(number))
        {
            Stop(server);
            return (null, "Xvfb did not report a display.");
        }

        return (new XvfbDisplay(":" + number.Trim(), server), "");
    }

    /// <summary>A private display with openbox managing it; null with the reason when either is missing.</summary>
    public static async Task<(XvfbDisplay? Display, string Reason)> StartManagedAsync()
    {
        var openbox = Tools.Find("openbox");
        if (openbox is null || Tools.Find("xdotool") is null)
        {
            return (null, "openbox and xdotool are needed to minimise the window (Debian: apt-get install openbox xdotool).");
        }

        // On a shared machine a fresh server can be gone before its manager connects (another one on the same
        // number going away); a new server is tried then.
        var said = "";
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var (display, reason) = await StartAsync([]);
            if (display is null)
            {
                return (null, reason);
            }

            (var managed, said) = await ManageAsync(display, openbox);
            if (managed)
            {
                return (display, "");
            }

            display.Dispose();
        }

        throw new InvalidOperationException($"openbox did not take charge of a private display in three tries; it said: {said}");
    }

    private static async Task<(bool Managed, string Said)> ManageAsync(XvfbDisplay display, string openbox)
    {
        var start = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sm-disable");
        start.Environment["DISPLAY"] = display.Name;
        var said = new System.Text.StringBuilder();
        var manager = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start.");
        display._windowManager = manager;
        manager.OutputDataReceived += (_, line) => { lock (said) { said.AppendLine(line.Data); } };
        manager.ErrorDataReceived += (_, line) => { lock (said) { said.AppendLine(line.Data); } };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();

        // The manager is in charge once it answers desktop queries. A guard, not a speed check: on a loaded
        // machine it can take many seconds.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until && !manager.HasExited)
        {
            var (code, _) = await Tools.RunAsync("xdotool", display.Name, "get_desktop");
            if (code == 0)
            {
                return (true, "");
            }

            await Task.Delay(50);
        }

        lock (said)
        {
            return (false, $"{(manager.HasExited ? "ended" : "still running")} on {display.Name}: {said}");
        }
    }

    /// <summary>Kills this private server at once, as a crash or a logout would end it, and waits until it is gone.</summary>
    public void KillServer()
    {
        if (_server is null)
        {
            throw new InvalidOperationException("Only a private server can be killed.");
        }

        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
    }

    public void Dispose()
    {
        if (_windowManager is not null)
        {
            Stop(_windowManager);
        }

        if (_server is not null)
        {
            Stop(_server);
        }
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }
}

/// <summary>Programs the window tests drive.</summary>
public static class Tools
{
    public static string? Find(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Runs a program on a display; its exit code and standard output.</summary>
    public static async Task<(int Code, string Output)> RunAsync(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // A guard against a window that never appears (search --sync would wait for ever), not a speed check.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var output = process.StandardOutput.ReadToEndAsync(limit.Token);
            var errors = process.StandardError.ReadToEndAsync(limit.Token);
            await process.WaitForExitAsync(limit.Token);
            return (process.ExitCode, await output + await errors);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} was still running after 60 s.");
        }
    }
}
