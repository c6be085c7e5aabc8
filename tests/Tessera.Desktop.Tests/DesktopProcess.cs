using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>Runs the built desktop executable that sits next to the test assembly.</summary>
public static class DesktopProcess
{
    // A guard against a hung window, not a speed check.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Tessera.Desktop.dll");

    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Executable);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The desktop executable did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable was still running after {Limit.TotalSeconds} s; stderr: {await errors}");
        }

        return (process.ExitCode, await output, await errors);
    }
}
