using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Drives a player's way along the start-up road in the real window with the X server's pointer: where the menu's
/// buttons stand is read from the scenes themselves, built headless.
/// </summary>
internal static class RoadDriver
{
    /// <summary>From process start to the main menu: the sign-in, the 2 s wait and the transition, with room to spare.</summary>
    public static readonly TimeSpan ToMainMenu = TimeSpan.FromSeconds(4.5);

    /// <summary>From a press to the next scene standing: the transition's 0.8 s, with room to spare.</summary>
    public static readonly TimeSpan ThroughTransition = TimeSpan.FromSeconds(2);

    private static readonly Lazy<(Vector2 Play, Vector2 Menu)> s_points = new(ReadPoints);

    /// <summary>The main menu's play button, in canvas units.</summary>
    public static Vector2 Play => s_points.Value.Play;

    /// <summary>The game scene's button back to the menu, in canvas units.</summary>
    public static Vector2 Menu => s_points.Value.Menu;

    public static async Task<string> FindWindowAsync(string display) =>
        (await XdoTool(display, "search", "--sync", "--name", "^Tessera$")).Split('\n')[0].Trim();

    /// <summary>A click at a canvas point of a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static async Task ClickAsync(string display, string window, Vector2 canvasPoint, int width, int height)
    {
        var (x, y) = ToWindow(canvasPoint, width, height);
        await XdoTool(display, "mousemove", "--window", window, x, y);
        await Task.Delay(100);
        // Held over a few frames: a press and release inside one frame would not be seen.
        await XdoTool(display, "mousedown", "1");
        await Task.Delay(100);
        await XdoTool(display, "mouseup", "1");
    }

    /// <summary>Waits for the main menu and presses Play, then waits until the board stands.</summary>
    public static async Task OpenGameAsync(string display, string window, int width, int height)
    {
        await Task.Delay(ToMainMenu);
        await ClickAsync(display, window, Play, width, height);
        await Task.Delay(ThroughTransition);
    }

    /// <summary>The window pixel of a canvas point, the canvas letterboxed into the window as the renderer does.</summary>
    public static (string X, string Y) ToWindow(Vector2 canvasPoint, int width, int height)
    {
        var scale = Math.Min(width / 1080f, height / 1920f);
        var left = (width - (1080 * scale)) / 2;
        var top = (height - (1920 * scale)) / 2;
        var x = (int)MathF.Round(left + (canvasPoint.X * scale));
        var y = (int)MathF.Round(top + ((1920 - canvasPoint.Y) * scale));
        return (x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    public static async Task<string> XdoTool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        // A guard against a window that never appears (search --sync would wait for ever), not a speed check.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var output = await process.StandardOutput.ReadToEndAsync(limit.Token);
            await process.WaitForExitAsync(limit.Token);
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {await process.StandardError.ReadToEndAsync()}");
            return output;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} was still running after 30 s.");
        }
    }

    private static (Vector2 Play, Vector2 Menu) ReadPoints()
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        GameScreen? game = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(GameScene.Name, scene => game = GameScene.Build(scene, context));
        using var host = new HeadlessHost(scenes);
        host.Load(MainMenuScene.Name);
        var play = HeadlessHost.PointOf(menu!.Play.Object);
        host.Load(GameScene.Name);
        var back = HeadlessHost.PointOf(host.Get("Menu"));
        return (play, back);
    }
}
