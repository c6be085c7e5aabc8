/*
 * Drags a tray shape in the running game and judges the result by counting block-coloured pixels
 * on the board and in the tray slots of a saved picture. One test moves the X pointer with xdotool
 * and has to wait for what the window shows; the others give the game a script whose steps are
 * tied to frame numbers. Two drags end in a drop on the board, and two lose the window midway and
 * must leave the board empty. Pictures, scripts and game data go to one temporary folder per test,
 * deleted at the end.
 */
using System.Globalization;
using System.Numerics;
using static Tessera.Desktop.Tests.GameCanvas;

namespace Tessera.Desktop.Tests;

/// <summary>A player's drag in the real window: through the X server's own pointer, and scripted frame by frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDragTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-drag-").FullName;

    [SkippableFact]
    public async Task A_shape_dragged_from_the_tray_lands_on_the_board()
    {
        Skip.If(Tools.Find("xdotool") is null, "xdotool is not installed, so the pointer cannot be driven.");
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");
        using var game = DesktopProcess.Start(
            ["--dev", "--screenshot", shot, "--script", WriteScript(_folder, RoadDriver.Stops(_folder)), "--data-dir", Path.Combine(_folder, "data"),
                "--size", WindowSize], display!.Name);
        // The search waits until a window with exactly this title exists. It prints one window id
        // per line, and the first is used for every later pointer move.
        var window = (await XdoTool(game, display.Name, "search", "--sync", "--name", "^Tessera$")).Split('\n')[0].Trim();
        await RoadDriver.OpenGameAsync(game, display.Name, window, WindowWidth, WindowHeight, _folder);
        var pointer = DropPointer();
        var slot = Slot(1);
        // The pointer must be over the slot before the button goes down, or the press would not
        // pick up the shape.
        await XdoTool(game, display.Name, "mousemove", "--window", window, Px(slot.X), Py(slot.Y));
        await XdoTool(game, display.Name, "mousedown", "1");
        // Twelve moves from the slot to the drop point: step 6 is halfway and step 12 is the drop
        // point itself. The float divisor matters, since integer division would give 0 for the
        // first eleven steps.
        for (var step = 1; step <= 12; step++)
        {
            var at = Vector2.Lerp(slot, pointer, step / 12f);
            await XdoTool(game, display.Name, "mousemove", "--window", window, Px(at.X), Py(at.Y));
        }

        // Hold still until the shape is drawn over the board where the pointer is, as a player's eye would, then let go.
        var guard = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // A capture that yields nothing counts as not shown yet and is tried again until the guard
        // runs out. The 300 pixels asked for here only show that the shape has arrived; the check
        // after the drop asks for more than 1000.
        while (await RoadDriver.CaptureAsync(display.Name, window) is not { } seen || BlockPixelsOnBoard(seen) < 300)
        {
            Assert.True(DateTime.UtcNow < guard, $"The dragged shape never showed over the board; {game.Output}");
        }

        await XdoTool(game, display.Name, "mouseup", "1");

        // The pointer's events are handled in order: once a later click is seen, the drop has been too.
        var command = DeveloperCommand(AddScoresCommand);
        await XdoTool(game, display.Name, "mousemove", "--window", window, Px(command.X), Py(command.Y), "click", "1");
        await game.WaitForLineAsync("AddScores event triggered");
        // Signal 15 asks for a polite stop, so the game can still write its last picture and exit
        // with 0. The picture is read only after the exit.
        game.Signal(15);
        var code = await game.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {game.Output}");
        var image = PngImage.Read(shot);
        Assert.True(BlockPixelsOnBoard(image) > 1000, $"No placed block shows on the board; {game.Output}");
    }

    [SkippableFact]
    public async Task A_scripted_drag_lands_the_shape_on_the_frame_it_is_released()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");
        var script = RoadDriver.ScriptToGame();
        script.AddRange(DragSteps(20));
        // Released at frame 40 with the quit at 60, which leaves 20 frames, about a third of a
        // second of game time, before the final picture.
        script.Add(Step(40, "release", DropPointer()));
        script.Add("60 quit");
        var (image, output) = await RunScriptAsync(display!.Name, shot, script);
        Assert.True(BlockPixelsOnBoard(image) > 1000, $"No placed block shows on the board; {output}");
        // The dragged shape came from slot 1, so slot 0 must still show its own.
        Assert.True(BlockPixelsInSlot(image, 0) > 300, $"The other tray shapes are gone; {output}");
    }

    [SkippableFact]
    public async Task A_drag_that_the_window_loses_by_minimising_goes_back_to_its_slot()
    {
        var (display, reason) = await XvfbDisplay.StartManagedAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");

        // The release comes after the window is back, over free squares; without the cancel it would land there.
        var script = RoadDriver.ScriptToGame();
        script.AddRange(DragSteps(20));
        // The window goes away after the drag has begun at frame 20 and is back ten frames later,
        // well before the release at 60.
        script.Add("36 minimise");
        script.Add("46 restore");
        // Puts the pointer over the drop point again after the restore, so the release that
        // follows happens where a shape still held would be placed.
        script.Add(Step(56, "move", DropPointer()));
        script.Add(Step(60, "release", DropPointer()));
        script.Add("90 quit");
        var (image, output) = await RunScriptAsync(display!.Name, shot, script);
        // Exactly zero, not a threshold: a single block pixel on the board means that something
        // was placed.
        Assert.True(BlockPixelsOnBoard(image) == 0, $"The cancelled shape was placed on the board; {output}");
        Assert.True(BlockPixelsInSlot(image, 1) > 300, $"The cancelled shape is not back in its slot; {output}");
    }

    [SkippableFact]
    public async Task A_drag_that_the_window_loses_to_another_window_goes_back_to_its_slot()
    {
        var (display, reason) = await XvfbDisplay.StartManagedAsync();
        Skip.If(display is null, reason);
        using var _ = display;
        var shot = Path.Combine(_folder, "shot.png");

        // The drag is under way by frame 8 of the board (the picture at frame 9 says so); a second game opening its
        // window then takes the focus, and the release comes only after that.
        var dragging = Path.Combine(_folder, "dragging.png");
        var script = RoadDriver.ScriptToGame();
        script.AddRange(DragSteps(2, moves: 6));
        script.Add($"9 screenshot {dragging}");
        // Frame numbers start again after an await, so the release comes 5 frames after the focus
        // is lost, although the picture before it is at 9.
        script.Add("await unfocused");
        script.Add(Step(5, "release", DropPointer()));
        script.Add("25 quit");
        using var game = DesktopProcess.Start(
            ["--frames", GuardFrames, "--frame-time", "0.0166", "--screenshot", shot, "--script", WriteScript(_folder, script),
                "--data-dir", Path.Combine(_folder, "data"), "--size", WindowSize],
            display!.Name);
        // Without this wait the second window could take the focus before the drag has started,
        // and there would be nothing to cancel.
        await RoadDriver.WaitForFileAsync(game, dragging);
        // It has a data folder of its own, so the two games share no stored state. It has no
        // script to end it and is killed when the test disposes it.
        using var other = DesktopProcess.Start(["--data-dir", Path.Combine(_folder, "other"), "--size", WindowSize], display.Name);
        var code = await game.WaitAsync();
        Assert.True(code == 0, $"exit code {code}; {game.Output}");
        var image = PngImage.Read(shot);
        Assert.True(BlockPixelsOnBoard(image) == 0, $"The cancelled shape was placed on the board; {game.Output}; other: {other.Output}");
        Assert.True(BlockPixelsInSlot(image, 1) > 300, $"The cancelled shape is not back in its slot; {game.Output}");
    }

    /// <summary>Runs the game on a fixed frame time with <paramref name="script"/> for input; the last frame's picture.</summary>
    private async Task<(PngImage Image, string Output)> RunScriptAsync(string display, string shot, List<string> script)
    {
        // The fixed frame time ties script frames to game time: 60 frames are 60 × 0.0166, about
        // one second, however fast the machine is. The frame limit ends a run whose script never
        // reaches its quit, and RunAsync kills a game that is still running after 90 seconds.
        var (code, output, _) = await DesktopProcess.RunAsync(
            ["--frames", GuardFrames, "--frame-time", "0.0166", "--screenshot", shot, "--script", WriteScript(_folder, script),
                "--data-dir", Path.Combine(_folder, "data"), "--size", WindowSize],
            display);
        Assert.True(code == 0, $"exit code {code}; {output}");
        return (PngImage.Read(shot), output);
    }

    /// <summary>
    /// Canvas units become window pixels first; the invariant culture keeps the number in the form
    /// xdotool reads, whatever the machine's locale.
    /// </summary>
    private static string Px(float canvasX) => WindowX(canvasX).ToString(CultureInfo.InvariantCulture);

    private static string Py(float canvasY) => WindowY(canvasY).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fails the test at once on a non-zero exit, with the game's output in the message, so a
    /// pointer step that did not happen is not mistaken for a fault in the drag.
    /// </summary>
    private static async Task<string> XdoTool(DesktopProcess game, string display, params string[] args)
    {
        var (code, output) = await Tools.RunAsync("xdotool", display, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}; {game.Output}");
        return output;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
