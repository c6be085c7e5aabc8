namespace Tessera.Engine.UI.Authoring;

/// <summary>How a kind of text looks: its line height in canvas units, colour, alignment, wrapping, and whether a
/// line too wide for its rectangle is cut with an ellipsis.</summary>
public sealed record TextStyle(float Size, Color Color, TextAlign Align = TextAlign.Center, bool Wrap = false, bool Ellipsis = false)
{
    /// <summary>The height a one-line label of this style takes when its container does not say otherwise.</summary>
    public float LineHeight => MathF.Ceiling(Size * 1.25f);

    public TextStyle With(Color color) => this with { Color = color };

    /// <summary>Writes the style onto a label.</summary>
    public void ApplyTo(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.FontSize = Size;
        label.Color = Color;
        label.Align = Align;
        label.Wrap = Wrap;
        label.Ellipsis = Ellipsis;
    }
}
