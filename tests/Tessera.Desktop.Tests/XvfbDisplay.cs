using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A display for the window: the session's own when DISPLAY is set, otherwise a private Xvfb server on a
/// free display number (the server picks it and reports it), stopped on dispose.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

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

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return (null, "DISPLAY is unset and Xvfb is not installed (Debian: apt-get install xvfb), so no window can open.");
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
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

    public void Dispose()
    {
        if (_server is not null)
        {
            Stop(_server);
        }
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }

    private static string? FindOnPath(string program)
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
}
