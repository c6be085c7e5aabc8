using System.Globalization;
using System.Numerics;

namespace Tessera.Desktop;

/// <summary>
/// Input read from a file instead of the window, so window tests sync on the game's state and on frames rather
/// than on sleeps. One step a line: <c>FRAME press|move|release X Y</c> in canvas units (origin bottom left, y up),
/// <c>FRAME minimise|restore</c> for the window itself, <c>FRAME screenshot PATH.png</c> to save that frame,
/// <c>FRAME quit</c> to close the window as its close button would, and <c>await scene NAME</c> (until NAME has
/// been the only open scene for a whole frame: a change to it has finished and it takes input) or
/// <c>await loaded NAME</c> (until NAME is open, perhaps still under a transition), <c>await shown TEXT</c> or
/// <c>await gone TEXT</c> (until a label reading TEXT has been on screen, or off it, for a whole frame: the end of
/// work the script cannot count in frames, such as a reply from the services) or <c>await unfocused</c> (until
/// the window has lost the focus). Blank lines and lines starting
/// with <c>#</c> are skipped. Frames count turns of the window loop, from 1; after an await they count from 1
/// again, frame 1 being the turn the wait ended on. Steps of one frame run in file order. A script with press,
/// move or release steps replaces the mouse; without, the mouse stays the player's.
/// </summary>
public sealed class InputScript
{
    private static readonly Func<IReadOnlyList<string>> NoScenes = static () => [];
    private static readonly Func<bool> AlwaysFocused = static () => true;
    private static readonly Func<string, bool> NoText = static _ => false;

    private readonly ScriptStep[] _steps;
    private int _next;

    // The turn before frame 1 of the steps under way, and the turn the awaited scene or text was first seen as awaited.
    private int _origin;
    private int? _heldSince;

    private InputScript(ScriptStep[] steps)
    {
        _steps = steps;
        DrivesPointer = steps.Any(step => step.Action is ScriptAction.Press or ScriptAction.Move or ScriptAction.Release);
    }

    public IReadOnlyList<ScriptStep> Steps => _steps;

    /// <summary>True when the script has pointer steps, so the window's own pointer is not read.</summary>
    public bool DrivesPointer { get; }

    /// <summary>The await the script stands at, for a message when the game ends first; null when none.</summary>
    public string? Waiting =>
        _next < _steps.Length ? _steps[_next] switch
        {
            { Action: ScriptAction.AwaitScene } step => $"await scene {step.Text}",
            { Action: ScriptAction.AwaitLoaded } step => $"await loaded {step.Text}",
            { Action: ScriptAction.AwaitShown } step => $"await shown {step.Text}",
            { Action: ScriptAction.AwaitGone } step => $"await gone {step.Text}",
            { Action: ScriptAction.AwaitUnfocused } => "await unfocused",
            _ => null,
        } : null;

    /// <summary>Reads a script; a bad line throws <see cref="ArgumentException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the input script '{path}' cannot be read: {failure.Message}", failure);
        }

        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string name)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var steps = new List<ScriptStep>();
        var lastFrame = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ArgumentException Bad(string why) => new($"{name}, line {i + 1}: {why} ('{line}').");
            if (words[0] == "await")
            {
                var kind = words.Length > 1 ? words[1] : "";
                if (kind == "unfocused" && words.Length == 2)
                {
                    steps.Add(new ScriptStep(0, ScriptAction.AwaitUnfocused, Vector2.Zero));
                    lastFrame = 0;
                    continue;
                }

                if (kind is "shown" or "gone" && words.Length > 2)
                {
                    // The text is the rest of the line, spaces and all.
                    var shown = line["await".Length..].TrimStart()[kind.Length..].Trim();
                    steps.Add(new ScriptStep(0, kind == "shown" ? ScriptAction.AwaitShown : ScriptAction.AwaitGone, Vector2.Zero, shown));
                    lastFrame = 0;
                    continue;
                }

                if (kind is not ("scene" or "loaded") || words.Length != 3)
                {
                    throw Bad("an await is 'await scene NAME', 'await loaded NAME', 'await shown TEXT', 'await gone TEXT' or 'await unfocused'");
                }

                steps.Add(new ScriptStep(0, kind == "scene" ? ScriptAction.AwaitScene : ScriptAction.AwaitLoaded, Vector2.Zero, words[2]));
                lastFrame = 0;
                continue;
            }

            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw Bad("a step starts with its frame, a whole number from 1, or is an await");
            }

            if (frame < lastFrame)
            {
                throw Bad("steps must be in frame order");
            }

            lastFrame = frame;
            var action = words.Length > 1 ? words[1] : "";
            var step = action switch
            {
                "press" => ScriptAction.Press,
                "move" => ScriptAction.Move,
                "release" => ScriptAction.Release,
                "minimise" => ScriptAction.Minimise,
                "restore" => ScriptAction.Restore,
                "screenshot" => ScriptAction.Screenshot,
                "quit" => ScriptAction.Quit,
                _ => throw Bad("the action is press, move, release, minimise, restore, screenshot or quit"),
            };
            var point = Vector2.Zero;
            string? text = null;
            if (step is ScriptAction.Press or ScriptAction.Move or ScriptAction.Release)
            {
                if (words.Length != 4 || !TryNumber(words[2], out var x) || !TryNumber(words[3], out var y))
                {
                    throw Bad($"{action} takes X and Y in canvas units");
                }

                point = new Vector2(x, y);
            }
            else if (step == ScriptAction.Screenshot)
            {
                // The path is the rest of the line, spaces and all.
                var path = words.Length > 2 ? line[(line.IndexOf("screenshot", StringComparison.Ordinal) + "screenshot".Length)..].Trim() : "";
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw Bad("screenshot takes the path of a .png file");
                }

                text = Path.GetFullPath(path);
            }
            else if (words.Length != 2)
            {
                throw Bad($"{action} takes nothing more");
            }

            steps.Add(new ScriptStep(frame, step, point, text));
        }

        return new InputScript([.. steps]);
    }

    /// <summary>Hands out the steps due by turn <paramref name="frame"/> of a script without awaits, in order, once each.</summary>
    public void Run(int frame, Action<ScriptStep> apply) => Run(frame, NoScenes, AlwaysFocused, NoText, apply);

    /// <summary>As the full overload, with a window that keeps the focus.</summary>
    public void Run(int frame, Func<IReadOnlyList<string>> openScenes, Action<ScriptStep> apply) => Run(frame, openScenes, AlwaysFocused, NoText, apply);

    /// <summary>As the full overload, with no text on screen.</summary>
    public void Run(int frame, Func<IReadOnlyList<string>> openScenes, Func<bool> focused, Action<ScriptStep> apply) =>
        Run(frame, openScenes, focused, NoText, apply);

    /// <summary>
    /// Hands out the steps due by turn <paramref name="frame"/>, in order, once each; an await holds the steps after
    /// it until <paramref name="openScenes"/> (the names of the open scenes, asked once a turn at most),
    /// <paramref name="focused"/> or <paramref name="shows"/> (whether a label reading the text is on screen) satisfies it.
    /// </summary>
    public void Run(int frame, Func<IReadOnlyList<string>> openScenes, Func<bool> focused, Func<string, bool> shows, Action<ScriptStep> apply)
    {
        ArgumentNullException.ThrowIfNull(openScenes);
        ArgumentNullException.ThrowIfNull(focused);
        ArgumentNullException.ThrowIfNull(shows);
        ArgumentNullException.ThrowIfNull(apply);
        IReadOnlyList<string>? open = null;
        while (_next < _steps.Length)
        {
            var step = _steps[_next];
            if (step.Action is ScriptAction.AwaitScene or ScriptAction.AwaitLoaded or ScriptAction.AwaitShown or ScriptAction.AwaitGone
                or ScriptAction.AwaitUnfocused)
            {
                var satisfied = step.Action switch
                {
                    ScriptAction.AwaitUnfocused => !focused(),
                    ScriptAction.AwaitLoaded => (open ??= openScenes()).Contains(step.Text),
                    ScriptAction.AwaitShown => Held(shows(step.Text!), frame),
                    ScriptAction.AwaitGone => Held(!shows(step.Text!), frame),
                    _ => Held((open ??= openScenes()) is [var alone] && alone == step.Text, frame),
                };
                if (!satisfied)
                {
                    return;
                }

                _origin = frame - 1;
                _heldSince = null;
                _next++;
                continue;
            }

            if (step.Frame > frame - _origin)
            {
                return;
            }

            apply(step);
            _next++;
        }
    }

    // Seen at the start of two turns in a row: it held through the whole turn between, so the work that ends a scene
    // change (the transition's last frame) is over, and a label shown for a moment (an object not started yet) is not
    // taken for one that stays.
    private bool Held(bool now, int frame)
    {
        if (!now)
        {
            _heldSince = null;
            return false;
        }

        _heldSince ??= frame;
        return frame > _heldSince;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

public enum ScriptAction
{
    Press,
    Move,
    Release,
    Minimise,
    Restore,
    Screenshot,
    Quit,
    AwaitScene,
    AwaitLoaded,
    AwaitShown,
    AwaitGone,
    AwaitUnfocused,
}

/// <summary>A script step; <paramref name="Text"/> is the scene or the text of an await, or the file of a screenshot.</summary>
public readonly record struct ScriptStep(int Frame, ScriptAction Action, Vector2 Point, string? Text = null);
