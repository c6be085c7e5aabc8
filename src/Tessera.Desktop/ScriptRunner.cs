using Raylib_cs;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// Runs the input script, if there is one, a frame at a time, and keeps the frame count, which stands still while a
/// scripted minimise or restore waits for the window manager to carry it out, so the steps after it see the window
/// in the state the script asked for. Runs on the main thread, inside the frame loop.
/// </summary>
internal sealed class ScriptRunner(InputScript? script, EngineHost host)
{
    // A manager that never answers does not hold the script for ever: about five seconds at most.
    private const int MaxWaitTurns = 300;
    private readonly List<string> _screenshots = [];
    private bool? _waitFor;
    private int _waited;

    /// <summary>True once a quit step has run: the window closes before the next frame.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>True when the script moves the pointer, so the mouse is not read.</summary>
    public bool DrivesPointer => script?.DrivesPointer == true;

    /// <summary>Runs the steps of <paramref name="frame"/>, unless a minimise or restore is still being carried out.</summary>
    public void Step(int frame, bool minimised)
    {
        if (script is not null && Ready(minimised))
        {
            script.Run(frame, OpenScenes, () => Raylib.IsWindowFocused(), Shows, Apply);
        }
    }

    public int Next(int frame) => _waitFor is null ? frame + 1 : frame;

    /// <summary>The screenshots asked for since the last drawn frame, for the frame about to be drawn.</summary>
    public List<string> TakeScreenshots()
    {
        var taken = new List<string>(_screenshots);
        _screenshots.Clear();
        return taken;
    }

    /// <summary>A run that ends with its script still waiting says on what, so a test's failure shows it.</summary>
    public void ReportWaiting()
    {
        if (script?.Waiting is { } waiting)
        {
            Console.Error.WriteLine($"The input script was still at '{waiting}' when the game ended.");
        }
    }

    private bool Ready(bool minimised)
    {
        if (_waitFor is { } wanted && (wanted != minimised && _waited++ < MaxWaitTurns))
        {
            return false;
        }

        _waitFor = null;
        _waited = 0;
        return true;
    }

    private IReadOnlyList<string> OpenScenes() => [.. host.Scenes.OpenScenes.Select(scene => scene.Name)];

    // A label reading the text, active in an open scene or a kept object; a script waits on it.
    private bool Shows(string text) =>
        host.LiveRoots.Any(root => root.GetComponentsInSubtree<Label>().Exists(label => label.Text == text));

    private void Apply(ScriptStep step)
    {
        var input = host.Input;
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
