using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine.App;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;

namespace Tessera.Desktop;

/// <summary>
/// The desktop window and its frame loop: poll input, run the engine's frame, draw. Minimising pauses the
/// app (and cancels a drag), closing quits it (quit callbacks and the preference flush run before the window
/// goes); a stop signal closes it in every window state.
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
    private readonly StartupLoad _startup;
    private const int OpenAttempts = 4;
    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan MinimisedWait = TimeSpan.FromSeconds(0.1);

    private readonly ManualResetEventSlim _stop = new();
    private volatile bool _closeRequested;
    private bool _triedWindow;

    public GameWindow(DesktopOptions options, AppInfo app, StartupLoad startup)
    {
        _options = options;
        _app = app;
        _startup = startup;
    }

    /// <summary>Runs until the window closes or the frame limit is reached; returns the process exit code.</summary>
    public int Run()
    {
        // Ctrl+C or a polite kill closes the window as its close button would, so the quit callbacks still run.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        if (DisplayCheck.FindProblem(out var display) is { } problem)
        {
            return CannotOpen(problem);
        }

        using var held = display;
        if (OpenWithRetries(display) is { } notOpened)
        {
            return CannotOpen(notOpened);
        }

        _startup.WindowOpened();

        FontSet? fonts = null;
        var textures = new TextureCache();
        EngineHost? host = null;
        X11Pointer? pointer = null;
        try
        {
            // The cover goes on before the scene: a pointer event that comes before it would be lost.
            pointer = _options.Script?.DrivesPointer != true && display is not null ? X11Pointer.Attach(display, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : null;
            fonts = _startup.Fonts();
            var scenes = _startup.Scenes();
            host = new EngineHost(new EngineOptions { App = _app, Scenes = scenes });
            var first = scenes.First ?? throw new InvalidOperationException("The build list has no scene.");
            var loading = host.Scenes.LoadAsync(first);
            if (loading.Exception?.InnerException is { } failure)
            {
                ExceptionDispatchInfo.Capture(failure).Throw();
            }

            // A long frame is counted short; scene changes follow the clock itself, so that a slow scene build
            // counts towards the transition's waits. Frames of a set length keep them counted in frames.
            if (_options.FrameTime is null)
            {
                SceneLoader.For(host).Clock = TimeProvider.System;
            }

            Loop(host, new UiRenderer(fonts, textures), pointer);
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
            pointer?.Dispose();
            textures.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    // A bad asset or font is what a player must mend first, so it is told even when no window could open.
    private int CannotOpen(string problem)
    {
        if (_startup.WaitForFault() is { } fault)
        {
            Console.Error.WriteLine($"Tessera cannot start: {fault.Message}");
            return 2;
        }

        Console.Error.WriteLine($"Tessera cannot start: {problem}");
        return ExitCode.NoWindow;
    }

    private void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeRequested = true;
        _stop.Set();
    }

    /// <summary>
    /// Null once the window is open. The window library crashes instead of failing when its window system cannot
    /// start, so the display is checked before each try, and a display that is not ready yet gets a few more.
    /// </summary>
    private string? OpenWithRetries(DisplayCheck? display)
    {
        string? problem = null;
        for (var attempt = 1; attempt <= OpenAttempts && !_closeRequested; attempt++)
        {
            if (attempt > 1)
            {
                Console.Error.WriteLine($"The window did not open ({problem}); trying again.");
                _stop.Wait(RetryWait);
            }

            problem = display?.WindowProblem();
            if (problem is null)
            {
                if (Open())
                {
                    return null;
                }

                problem = "the window library could not open a window";
            }
        }

        return _closeRequested ? "stopped before the window opened." : $"no window could be opened after {OpenAttempts} tries: {problem}.";
    }

    private bool Open()
    {
        Raylib.SetTraceLogLevel(_app.IsEditor ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Always run: minimised, the library would otherwise block in its event wait, and neither the pause save
        // nor a stop request would get through until the window came back.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        // Some drivers offer no multisampled surface; after a failed try a plain one is asked for.
        Raylib.SetConfigFlags(_triedWindow ? flags : flags | ConfigFlags.Msaa4xHint);
        _triedWindow = true;
        Raylib.InitWindow(_options.Width, _options.Height, Title);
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

    private void Loop(EngineHost host, UiRenderer renderer, X11Pointer? pointer)
    {
        var input = new InputPump(pointer);
        var paused = false;
        var focused = Raylib.IsWindowFocused();
        var box = default(Letterbox);
        var script = new ScriptClock();
        var openScenes = () => (IReadOnlyList<string>)[.. host.Scenes.OpenScenes.Select(scene => scene.Name)];
        for (var frame = 1; ; frame = script.Next(frame))
        {
            if (Raylib.WindowShouldClose() || _closeRequested || script.QuitAsked)
            {
                // The last drawn frame is gone with the buffer swap: draw it again to capture it.
                if (_options.ScreenshotPath is { } path)
                {
                    Draw(host, renderer, box, [path]);
                }

                ReportWaiting();
                return;
            }

            var minimised = Raylib.IsWindowMinimized();
            if (script.Ready(minimised))
            {
                _options.Script?.Run(frame, openScenes, () => Raylib.IsWindowFocused(), text => Shows(host, text), step => script.Apply(step, host.Input));
                minimised = Raylib.IsWindowMinimized();
            }

            var nowFocused = Raylib.IsWindowFocused();
            if ((minimised && !paused) || (focused && !nowFocused))
            {
                // The pointer went elsewhere mid-drag: its release may never come here, or come much later.
                host.Input.CancelPress();
                input.Forget();
            }

            focused = nowFocused;
            if (minimised != paused)
            {
                paused = minimised;
                host.Pause(paused);
            }

            if (paused)
            {
                // Nothing is drawn and the game stands still; the window is polled a few times a second, work
                // already under way (a save) completes, and a stop request ends the wait at once.
                Raylib.PollInputEvents();
                host.MainThread.Pump();
                _stop.Wait(MinimisedWait);
                continue;
            }

            box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Canvas.DefaultReferenceSize);
            if (box.Scale > 0)
            {
                host.Input.DragThreshold = box.PixelsToCanvas(DragThresholdPixels);
                if (_options.Script?.DrivesPointer != true)
                {
                    input.Poll(host.Input, box);
                }
            }

            host.RunFrame(_options.FrameTime ?? Math.Min(Raylib.GetFrameTime(), DesktopOptions.MaxFrameTime));
            var last = frame >= _options.Frames;
            var shots = script.TakeScreenshots();
            if (last && _options.ScreenshotPath is { } final)
            {
                shots.Add(final);
            }

            Draw(host, renderer, box, shots);
            if (last)
            {
                ReportWaiting();
                return;
            }
        }
    }

    // A label reading the text, active in an open scene or a kept object; a script waits on it.
    private static bool Shows(EngineHost host, string text) =>
        host.LiveRoots.Any(root => root.GetComponentsInSubtree<Label>().Exists(label => label.Text == text));

    /// <summary>A run that ends with its script still waiting says on what, so a test's failure shows it.</summary>
    private void ReportWaiting()
    {
        if (_options.Script?.Waiting is { } waiting)
        {
            Console.Error.WriteLine($"The input script was still at '{waiting}' when the game ended.");
        }
    }

    /// <summary>
    /// The frame count, which stands still while a scripted minimise or restore waits for the window manager to
    /// carry it out, so the steps after it see the window in the state the script asked for.
    /// </summary>
    private sealed class ScriptClock
    {
        // A manager that never answers does not hold the script for ever: about five seconds at most.
        private const int MaxWaitTurns = 300;
        private readonly List<string> _screenshots = [];
        private bool? _waitFor;
        private int _waited;

        /// <summary>True once a quit step has run: the window closes before the next frame.</summary>
        public bool QuitAsked { get; private set; }

        /// <summary>The screenshots asked for since the last drawn frame, for the frame about to be drawn.</summary>
        public List<string> TakeScreenshots()
        {
            var taken = new List<string>(_screenshots);
            _screenshots.Clear();
            return taken;
        }

        public bool Ready(bool minimised)
        {
            if (_waitFor is { } wanted && (wanted != minimised && _waited++ < MaxWaitTurns))
            {
                return false;
            }

            _waitFor = null;
            _waited = 0;
            return true;
        }

        public int Next(int frame) => _waitFor is null ? frame + 1 : frame;

        public void Apply(ScriptStep step, PointerInput input)
        {
            switch (step.Action)
            {
                case ScriptAction.Press:
                    input.MoveTo(step.Point);
                    input.Press(step.Point);
                    break;
                case ScriptAction.Move:
                    input.MoveTo(step.Point);
                    break;
                case ScriptAction.Release:
                    input.Release(step.Point);
                    break;
                case ScriptAction.Minimise:
                    Raylib.MinimizeWindow();
                    _waitFor = true;
                    break;
                case ScriptAction.Restore:
                    Raylib.RestoreWindow();
                    _waitFor = false;
                    break;
                case ScriptAction.Screenshot:
                    _screenshots.Add(step.Text!);
                    break;
                case ScriptAction.Quit:
                    QuitAsked = true;
                    break;
            }
        }
    }

    private static void Draw(EngineHost host, UiRenderer renderer, Letterbox box, IReadOnlyList<string> screenshotPaths)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        if (box.Scale > 0)
        {
            var (x, y, width, height) = box.CanvasArea;
            Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), CanvasColor);
            renderer.Draw(host, box);
        }

        foreach (var path in screenshotPaths)
        {
            Capture(path, host);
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
            // Written aside and moved into place, so whoever waits for the file never reads half of it.
            var partial = path + ".part.png";
            if (!Raylib.ExportImage(image, partial))
            {
                host.Log.Error($"The screenshot could not be written to '{path}'.");
                return;
            }

            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
