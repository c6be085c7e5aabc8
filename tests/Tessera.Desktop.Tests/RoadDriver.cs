using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Drives a player's way along the start-up road in the real window: where the menu's buttons stand is read from
/// the scenes themselves, built headless. Nothing waits on the clock: scripted input waits for the scenes
/// (<see cref="ScriptToGame"/>), the X server's pointer waits for files the game's script writes at each stop
/// (<see cref="Stops"/>), and a game started without either is watched on screen.
/// </summary>
internal static class RoadDriver
{
    // A guard against a game that never gets there, not a speed check.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private static readonly Lazy<(Vector2 Play, Vector2 Menu, Vector2[] Commands)> s_points = new(() => HeadlessScenes.Read(() => ReadPoints(isEditor: false)));
    private static readonly Lazy<(Vector2 Play, Vector2 Menu, Vector2[] Commands)> s_devPoints = new(() => HeadlessScenes.Read(() => ReadPoints(isEditor: true)));

    /// <summary>The main menu's play button, in canvas units.</summary>
    public static Vector2 Play => s_points.Value.Play;

    /// <summary>The game scene's button back to the menu, in canvas units.</summary>
    public static Vector2 Menu => s_points.Value.Menu;

    /// <summary>The play button with the development switch on (its strip of commands moves the page).</summary>
    public static Vector2 PlayWith(bool dev) => dev ? s_devPoints.Value.Play : Play;

    /// <summary>The centre of the game scene's developer command <paramref name="index"/> (with the development switch).</summary>
    public static Vector2 DeveloperCommand(int index) => s_devPoints.Value.Commands[index];

    /// <summary>The menu button with the development switch on or off.</summary>
    public static Vector2 MenuWith(bool dev) => dev ? s_devPoints.Value.Menu : Menu;

    /// <summary>
    /// Script lines that take the road with scripted input: wait for the main menu to take input, click Play, and
    /// wait for the board. Steps after them count their frames from the board's first frame.
    /// </summary>
    public static List<string> ScriptToGame(bool dev = false) =>
        ["await scene MainMenu", Line(1, "press", PlayWith(dev)), Line(2, "release", PlayWith(dev)), "await scene Game"];

    /// <summary>
    /// Script lines (no pointer steps, so the mouse stays live) that save a picture into <paramref name="folder"/> at
    /// each stop of the road: the main menu once it takes input, then the board once it does.
    /// </summary>
    public static List<string> Stops(string folder) =>
        ["await scene MainMenu", $"1 screenshot {MenuStop(folder)}", "await scene Game", $"1 screenshot {GameStop(folder)}"];

    public static string MenuStop(string folder) => Path.Combine(folder, "stop-menu.png");

    public static string GameStop(string folder) => Path.Combine(folder, "stop-game.png");

    public static async Task<string> FindWindowAsync(string display) =>
        (await XdoTool(display, "search", "--sync", "--name", "^Tessera$")).Split('\n')[0].Trim();

    /// <summary>A click at a canvas point of a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static async Task ClickAsync(string display, string window, Vector2 canvasPoint, int width, int height)
    {
        var (x, y) = ToWindow(canvasPoint, width, height);
        // The window's pointer cover keeps every event in order, a press and release within one frame too.
        await XdoTool(display, "mousemove", "--window", window, x, y, "click", "1");
    }

    /// <summary>
    /// For a game started with <see cref="Stops"/> in its script (<paramref name="folder"/> as given there): waits
    /// for the main menu to take input, presses Play with the pointer, then waits until the board does.
    /// </summary>
    public static async Task OpenGameAsync(DesktopProcess game, string display, string window, int width, int height, string folder)
    {
        ArgumentNullException.ThrowIfNull(game);
        await WaitForFileAsync(game, MenuStop(folder));
        await ClickAsync(display, window, PlayWith(game.IsDev), width, height);
        await WaitForFileAsync(game, GameStop(folder));
    }

    /// <summary>
    /// For a game started without <see cref="Stops"/>: watches the window until the main menu shows (no transition
    /// over it), presses Play, and watches until the board shows. A press the menu never saw (one landing in the
    /// last frame of the transition) is made again; prefer the overload with the game's process.
    /// </summary>
    public static async Task OpenGameAsync(string display, string window, int width, int height)
    {
        var until = DateTime.UtcNow + Guard;
        (byte, byte, byte)? face = null;
        await WatchAsync(display, window, until, image =>
        {
            // The same face on two looks in a row: no fade is under way over it.
            var now = MenuFace(image, width, height);
            var steady = now is not null && now == face;
            face = now;
            return Task.FromResult(steady);
        }, "the main menu");
        await ClickAsync(display, window, Play, width, height);
        var menuSeen = 0;
        await WatchAsync(display, window, until, async image =>
        {
            if (ShowsBoard(image, width, height))
            {
                return true;
            }

            // The press moves the menu away within a frame or two; a menu still standing a few looks later missed it.
            if (MenuFace(image, width, height) is not null && ++menuSeen % 5 == 0)
            {
                await ClickAsync(display, window, Play, width, height);
            }

            return false;
        }, "the board");
    }

    /// <summary>Waits (as a guard, not a speed check) until the game has written a file.</summary>
    public static Task WaitForFileAsync(DesktopProcess game, string path)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.WaitUntilAsync(() => File.Exists(path), $"the file '{path}'", Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>A picture of the window as the X server shows it now; null while it cannot be read (not shown yet).</summary>
    public static async Task<PngImage?> CaptureAsync(string display, string window)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessera-window-{Guid.NewGuid():N}.png");
        try
        {
            var (code, _) = await Tools.RunAsync("import", display, "-window", window, "PNG24:" + path);
            return code == 0 && File.Exists(path) ? PngImage.Read(path) : null;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The window pixel of a canvas point, the canvas letterboxed into the window as the renderer does.</summary>
    public static (string X, string Y) ToWindow(Vector2 canvasPoint, int width, int height)
    {
        var (x, y) = WindowPixel(canvasPoint, width, height);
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

    private static string Line(int frame, string action, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {action} {at.X} {at.Y}");

    private static (int X, int Y) WindowPixel(Vector2 canvasPoint, int width, int height)
    {
        var scale = Math.Min(width / 1080f, height / 1920f);
        var left = (width - (1080 * scale)) / 2;
        var top = (height - (1920 * scale)) / 2;
        return ((int)MathF.Round(left + (canvasPoint.X * scale)), (int)MathF.Round(top + ((1920 - canvasPoint.Y) * scale)));
    }

    private static async Task WatchAsync(string display, string window, DateTime until, Func<PngImage, Task<bool>> done, string what)
    {
        while (await CaptureAsync(display, window) is not { } image || !await done(image))
        {
            if (DateTime.UtcNow > until)
            {
                throw new Xunit.Sdk.XunitException($"The window never showed {what}.");
            }
        }
    }

    private static readonly (byte R, byte G, byte B) Background = (11, 16, 32);

    // The play button's face off its caption, with no transition caption over the page; null when not so.
    private static (byte, byte, byte)? MenuFace(PngImage image, int width, int height)
    {
        var (x, y) = WindowPixel(Play + new Vector2(-220, 0), width, height);
        var face = image.Pixel(x, y);
        return face != Background && !Bright(image, new Vector2(540, 1047), width, height) ? face : null;
    }

    // The board's rim, and no transition caption over it.
    private static bool ShowsBoard(PngImage image, int width, int height)
    {
        var (x, y) = WindowPixel(GameScene.BoardCentre + new Vector2(540, 960) + new Vector2(0, (GameScene.BoardSide / 2) - 4), width, height);
        return image.Pixel(x, y) == ((byte)42, (byte)53, (byte)99) && !Bright(image, new Vector2(540, 1047), width, height);
    }

    private static bool Bright(PngImage image, Vector2 centre, int width, int height)
    {
        for (var dy = -40f; dy <= 40; dy += 4)
        {
            for (var dx = -200f; dx <= 200; dx += 4)
            {
                var (x, y) = WindowPixel(centre + new Vector2(dx, dy), width, height);
                var (r, g, b) = image.Pixel(x, y);
                if (r > 200 && g > 200 && b > 200)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static (Vector2 Play, Vector2 Menu, Vector2[] Commands) ReadPoints(bool isEditor)
    {
        using var context = GameContext.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        MainMenuParts? menu = null;
        GameScreen? game = null;
        var scenes = new SceneBuildList()
            .Add(MainMenuScene.Name, scene => menu = MainMenuScene.Build(scene, context))
            .Add(GameScene.Name, scene => game = GameScene.Build(scene, context));
        using var host = new HeadlessHost(scenes, isEditor: isEditor);
        host.Load(MainMenuScene.Name);
        var play = HeadlessHost.PointOf(menu!.Play.Object);
        host.Load(GameScene.Name);
        var back = HeadlessHost.PointOf(host.Get("Menu"));
        Vector2[] commands = isEditor ? [.. host.Get("DeveloperCommands").Children.Select(HeadlessHost.PointOf)] : [];
        return (play, back, commands);
    }
}
