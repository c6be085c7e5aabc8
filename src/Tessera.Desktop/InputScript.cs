using System.Globalization;
using System.Numerics;

namespace Tessera.Desktop;

/// <summary>
/// Input read from a file instead of the window, so window tests sync on frames rather than on sleeps. One step
/// a line: <c>FRAME press|move|release X Y</c> in canvas units (origin bottom left, y up), or
/// <c>FRAME minimise|restore</c> for the window itself. Blank lines and lines starting with <c>#</c> are skipped.
/// Frames count turns of the window loop, from 1; steps of one frame run in file order.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptStep[] _steps;
    private int _next;

    private InputScript(ScriptStep[] steps) => _steps = steps;

    public IReadOnlyList<ScriptStep> Steps => _steps;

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
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ArgumentException Bad(string why) => new($"{name}, line {i + 1}: {why} ('{line}').");
            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw Bad("a step starts with its frame, a whole number from 1");
            }

            if (steps.Count > 0 && frame < steps[^1].Frame)
            {
                throw Bad("steps must be in frame order");
            }

            var action = words.Length > 1 ? words[1] : "";
            var kind = action switch
            {
                "press" => ScriptAction.Press,
                "move" => ScriptAction.Move,
                "release" => ScriptAction.Release,
                "minimise" => ScriptAction.Minimise,
                "restore" => ScriptAction.Restore,
                _ => throw Bad("the action is press, move, release, minimise or restore"),
            };
            var point = Vector2.Zero;
            if (kind is ScriptAction.Press or ScriptAction.Move or ScriptAction.Release)
            {
                if (words.Length != 4 || !TryNumber(words[2], out var x) || !TryNumber(words[3], out var y))
                {
                    throw Bad($"{action} takes X and Y in canvas units");
                }

                point = new Vector2(x, y);
            }
            else if (words.Length != 2)
            {
                throw Bad($"{action} takes nothing more");
            }

            steps.Add(new ScriptStep(frame, kind, point));
        }

        return new InputScript([.. steps]);
    }

    /// <summary>Hands out the steps of <paramref name="frame"/>, in order, once each.</summary>
    public void Run(int frame, Action<ScriptStep> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        while (_next < _steps.Length && _steps[_next].Frame <= frame)
        {
            apply(_steps[_next++]);
        }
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
}

public readonly record struct ScriptStep(int Frame, ScriptAction Action, Vector2 Point);
