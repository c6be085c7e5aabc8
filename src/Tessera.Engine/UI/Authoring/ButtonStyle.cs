namespace Tessera.Engine.UI.Authoring;

/// <summary>The looks of a button: its face in each state, its corner radius and its caption.</summary>
public sealed record ButtonStyle(Color Normal, Color Hover, Color Pressed, Color Disabled, float CornerRadius, TextStyle Text)
{
    /// <summary>The face colour for a state; a disabled button shows no hover or press.</summary>
    public Color FaceFor(bool interactable, bool pressed, bool hovered) =>
        !interactable ? Disabled : pressed ? Pressed : hovered ? Hover : Normal;
}
