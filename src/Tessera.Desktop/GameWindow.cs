using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessera.Engine.App;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Feedback.Loading;

namespace Tessera.Desktop;

/// <summary>
/// The desktop window: opens it, starts the game in it and hands it to the <see cref="FrameLoop"/>. Closing quits
/// the game (quit callbacks and the preference flush run before the window goes); a stop signal closes it in
/// every window state.
/// </summary>
internal sealed class GameWindow
{
    public const string Title = "Tessera";

    private readonly DesktopOptions _options;
    private readonly AppInfo _app;
    private readonly StartupLoad _startup;
    private const int OpenAttempts = 4;
    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(0.5);

    private readonly ManualResetEventSlim _stop = new();
    private volatile bool _closeRequested;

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
            using var displayLoss = DisplayLossHandler.Install(display, host.Quit);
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

            new FrameLoop(_options, host, new UiRenderer(fonts, textures), new InputPump(pointer), _stop, () => _closeRequested).Run();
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
        // nor a stop request would get through until the window came back. No multisampling: what has curved
        // edges is drawn from pre-smoothed pictures, and a multisampled frame costs several times a plain one.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        // The frame loop keeps its own pace, drawing or not.
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (it leaves a text entry), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
