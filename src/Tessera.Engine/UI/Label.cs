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
    [Authored] private bool _shrinkToFit;

    public Label() => TakesPointer = false;

    public string Text { get => _text; set => SetDrawn(ref _text, value ?? ""); }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    public TextAlign Align { get => _align; set => SetDrawn(ref _align, value); }

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }

    /// <summary>Without wrapping: a line wider than the rectangle is cut to fit and ends with an ellipsis.</summary>
    public bool Ellipsis { get => _ellipsis; set => SetDrawn(ref _ellipsis, value); }

    /// <summary>With wrapping: text whose lines are taller than the rectangle is drawn smaller, down to half its size.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => SetDrawn(ref _shrinkToFit, value); }
}
