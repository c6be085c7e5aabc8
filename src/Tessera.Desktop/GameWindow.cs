using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine.App;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// The desktop window and its frame loop: poll input, run the engine's frame, draw. Minimising pauses the
/// app, closing quits it (quit callbacks and the preference flush run before the window goes).
/// </summary>
internal sealed class GameWindow
{
    public const string Title = "Tessera";

    /// <summary>About this many screen pixels of movement turn a press into a drag.</summary>
    public const float DragThresholdPixels = 10f;

    private static readonly Raylib_cs.Color BarColor = new(8, 10, 18, 255);
    private static readonly Raylib_cs.Color CanvasColor = new(18, 24, 41, 255);

    private readonly DesktopOptions _options;
    private readonly AppInfo _app;
    private readonly SceneBuildList _scenes;
    private readonly string _fontPath;
    private volatile bool _closeRequested;

    public GameWindow(DesktopOptions options, AppInfo app, SceneBuildList scenes, string fontPath)
    {
        _options = options;
        _app = app;
        _scenes = scenes;
        _fontPath = fontPath;
    }

    /// <summary>Runs until the window closes or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        if (DisplayCheck.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"Tessera cannot start: {problem}");
            return 1;
        }

        if (!Open())
        {
            Console.Error.WriteLine("Tessera cannot start: no window could be opened.");
            return 1;
        }

        // Ctrl+C or a polite kill closes the window as its close button would, so the quit callbacks still run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        FontSet? fonts = null;
        var textures = new TextureCache();
        EngineHost? host = null;
        try
        {
            fonts = FontSet.Load(_fontPath);
            host = new EngineHost(new EngineOptions { App = _app, Scenes = _scenes });
            var first = _scenes.First ?? throw new InvalidOperationException("The build list has no scene.");
            var loading = host.Scenes.LoadAsync(first);
            if (loading.Exception?.InnerException is { } failure)
            {
                ExceptionDispatchInfo.Capture(failure).Throw();
            }

            Loop(host, new UiRenderer(fonts, textures));
            host.Quit();
            return 0;
        }
        catch (AssetException failure)
        {
            Console.Error.WriteLine($"Tessera cannot start: {failure.Message}");
            return 2;
        }
        finally
        {
            host?.Dispose();
            textures.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeRequested = true;
    }

    private bool Open()
    {
        Raylib.SetTraceLogLevel(_app.IsEditor ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            // Some drivers offer no multisampled surface; a plain one still looks fine.
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, Title);
        }

        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(60);
        // Escape belongs to the game (it leaves a text entry), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private void Loop(EngineHost host, UiRenderer renderer)
    {
        var input = new InputPump();
        var paused = false;
        var box = default(Letterbox);
        for (var frame = 1; ; frame++)
        {
            if (Raylib.WindowShouldClose() || _closeRequested)
            {
                // The last drawn frame is gone with the buffer swap: draw it again to capture it.
                if (_options.ScreenshotPath is { } path)
                {
                    Draw(host, renderer, box, path);
                }

                return;
            }

            var minimised = Raylib.IsWindowMinimized();
            if (minimised != paused)
            {
                paused = minimised;
                host.Pause(paused);
            }

            box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Canvas.DefaultReferenceSize);
            if (box.Scale > 0)
            {
                host.Input.DragThreshold = box.PixelsToCanvas(DragThresholdPixels);
                input.Poll(host.Input, box);
            }

            host.RunFrame(Raylib.GetFrameTime());
            var last = frame >= _options.Frames;
            Draw(host, renderer, box, last ? _options.ScreenshotPath : null);
            if (last)
            {
                return;
            }
        }
    }

    private static void Draw(EngineHost host, UiRenderer renderer, Letterbox box, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        if (box.Scale > 0)
        {
            var (x, y, width, height) = box.CanvasArea;
            Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), CanvasColor);
            renderer.Draw(host, box);
        }

        if (screenshotPath is not null)
        {
            Capture(screenshotPath, host);
        }

        Raylib.EndDrawing();
    }

    private static void Capture(string path, EngineHost host)
    {
        // Flush queued drawing so the back buffer holds the whole frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                host.Log.Error($"The screenshot could not be written to '{path}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
