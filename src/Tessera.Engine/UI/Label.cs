using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>A text label drawn with the game's font, centred vertically in its rectangle.</summary>
public sealed class Label : Drawable
{
    [Authored] private string _text = "";
    [Authored] private float _fontSize = 48;
    [Authored] private TextAlign _align = TextAlign.Center;
    [Authored] private bool _wrap;
    [Authored] private bool _ellipsis;

    public Label() => TakesPointer = false;

    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public TextAlign Align { get => _align; set => _align = value; }

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => _wrap = value; }

    /// <summary>Without wrapping: a line wider than the rectangle is cut to fit and ends with an ellipsis.</summary>
    public bool Ellipsis { get => _ellipsis; set => _ellipsis = value; }
}
