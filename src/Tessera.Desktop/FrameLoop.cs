using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// The window's frame loop: poll input, run the engine's frame, and draw, but only when the picture has changed
/// (the engine's changed mark, a resize, a change of focus, the caret's blink), a picture is to be saved, or a
/// second has passed since the last drawing. A turn that draws nothing only polls the window. Turns keep the
/// same pace either way, about 60 a second, so the logic's timing and the frame count do not depend on what is
/// drawn. Minimised, the game pauses, draws nothing and turns about ten times a second. Runs on the main thread.
/// </summary>
internal sealed class FrameLoop(DesktopOptions options, EngineHost host, UiRenderer renderer, InputPump input, ManualResetEventSlim stop, Func<bool> closeRequested)
{
    /// <summary>About this many screen pixels of movement turn a press into a drag.</summary>
    public const float DragThresholdPixels = 10f;

    private static readonly Raylib_cs.Color BarColor = new(8, 10, 18, 255);
    private static readonly Raylib_cs.Color CanvasColor = new(18, 24, 41, 255);
    private static readonly long TurnTicks = Stopwatch.Frequency / 60;
    private static readonly TimeSpan MinimisedWait = TimeSpan.FromSeconds(0.1);

    // The window library does not say when a window another one covered is uncovered, and without a compositor
    // its pixels are lost then: an unchanged picture is drawn again this often to mend them.
    private static readonly long RefreshTicks = Stopwatch.Frequency;

    private readonly ScriptRunner _script = new(options.Script, host);
    private readonly FrameLog? _log = options.FrameLogPath is { } path ? new FrameLog(path) : null;

    public void Run()
    {
        try
        {
            Turns();
        }
        finally
        {
            _log?.Write();
        }
    }

    private void Turns()
    {
        var paused = false;
        bool focused = Raylib.IsWindowFocused();
        var box = default(Letterbox);
        var lastTurn = Stopwatch.GetTimestamp();
        var nextTurn = lastTurn;
        var lastDrawn = lastTurn;
        for (var frame = 1; ; frame = _script.Next(frame))
        {
            _log?.TurnStarted();
            if (Raylib.WindowShouldClose() || closeRequested() || _script.QuitAsked)
            {
                // The last drawn frame is gone with the buffer swap: draw it again to capture it.
                if (options.ScreenshotPath is { } path)
                {
                    Draw(box, [path]);
                }

                _script.ReportWaiting();
                return;
            }

            var minimised = Raylib.IsWindowMinimized();
            _script.Step(frame, minimised);
            minimised = Raylib.IsWindowMinimized();

            bool nowFocused = Raylib.IsWindowFocused();
            if ((minimised && !paused) || (focused && !nowFocused))
            {
                // The pointer went elsewhere mid-drag: its release may never come here, or come much later.
                host.Input.CancelPress();
                input.Forget();
            }

            if (nowFocused != focused)
            {
                host.Picture.Set();
            }

            focused = nowFocused;
            if (minimised != paused)
            {
                paused = minimised;
                host.Pause(paused);
                host.Picture.Set();
            }

            if (paused)
            {
                // Nothing is drawn and the game stands still; the window is polled a few times a second, work
                // already under way (a save) completes, and a stop request ends the wait at once.
                Raylib.PollInputEvents();
                host.MainThread.Pump();
                _log?.WaitStarts();
                stop.Wait(MinimisedWait);
                _log?.WaitEnds();
                lastTurn = nextTurn = Stopwatch.GetTimestamp();
                continue;
            }

            var fitted = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Canvas.DefaultReferenceSize);
            if (fitted != box)
            {
                box = fitted;
                host.Picture.Set();
            }

            if (box.Scale > 0)
            {
                host.Input.DragThreshold = box.PixelsToCanvas(DragThresholdPixels);
                if (!_script.DrivesPointer)
                {
                    input.Poll(host.Input, box);
                }
            }

            var now = Stopwatch.GetTimestamp();
            var measured = (float)((now - lastTurn) / (double)Stopwatch.Frequency);
            lastTurn = now;
            host.RunFrame(options.FrameTime ?? Math.Min(measured, DesktopOptions.MaxFrameTime));
            _log?.LogicDone();

            var last = frame >= options.Frames;
            var shots = _script.TakeScreenshots();
            if (last && options.ScreenshotPath is { } final)
            {
                shots.Add(final);
            }

            now = Stopwatch.GetTimestamp();
            var drawn = host.Picture.IsSet || shots.Count > 0 || renderer.CaretBlinked() || now - lastDrawn >= RefreshTicks;
            if (drawn)
            {
                // Drawing polls the window as it swaps, so the wait follows it: a draw that takes most of a turn
                // does not make the turn longer.
                Draw(box, shots);
                lastDrawn = now;
                _log?.Drew(shots.Count);
            }

            if (last)
            {
                _script.ReportWaiting();
                return;
            }

            nextTurn = Pace(nextTurn);
            if (!drawn)
            {
                // Polled after the wait, so the next turn sees the freshest input.
                Raylib.PollInputEvents();
            }
        }
    }

    /// <summary>Waits for the next turn's slot, which a stop request ends at once; after a stall the pace starts over.</summary>
    private long Pace(long previous)
    {
        var next = previous + TurnTicks;
        var now = Stopwatch.GetTimestamp();
        if (next < now - TurnTicks)
        {
            return now;
        }

        if (next > now)
        {
            _log?.WaitStarts();
            stop.Wait(TimeSpan.FromSeconds((next - now) / (double)Stopwatch.Frequency));
            _log?.WaitEnds();
        }

        return next;
    }

    private void Draw(Letterbox box, IReadOnlyList<string> screenshotPaths)
    {
        // Cleared first: whatever marks it while this frame is drawn belongs to the next one.
        host.Picture.Clear();
        Raylib.BeginDrawing();
        if (box.Scale > 0)
        {
            // The canvas colour is the clear colour and only the bars are drawn over it: a window-sized fill
            // drawn as a rectangle costs a software renderer as much as all of a screen's pictures.
            Raylib.ClearBackground(CanvasColor);
            DrawBars(box);
            renderer.Draw(host, box);
        }
        else
        {
            Raylib.ClearBackground(BarColor);
        }

        foreach (var path in screenshotPaths)
        {
            Capture(path);
        }

        Raylib.EndDrawing();
    }

    private static void DrawBars(Letterbox box)
    {
        var (x, y, width, height) = box.CanvasArea;
        var (windowWidth, windowHeight) = (box.Window.X, box.Window.Y);
        if (x > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, x, windowHeight), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(x + width, 0, windowWidth - (x + width), windowHeight), BarColor);
        }

        if (y > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, windowWidth, y), BarColor);
            Raylib.DrawRectangleRec(new Rectangle(0, y + height, windowWidth, windowHeight - (y + height)), BarColor);
        }
    }

    private void Capture(string path)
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
