using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>Draws a sprite tinted by its colour, or a plain rectangle of its colour when it has no sprite.</summary>
public sealed class Image : Drawable
{
    [Authored] private Sprite? _sprite;
    [Authored] private bool _preserveAspect;
    [Authored] private float _cornerRadius;

    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }

    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }

    /// <summary>Rounds the corners of a plain rectangle, as a fraction of its shorter side (0 to 0.5).</summary>
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, Math.Clamp(value, 0, 0.5f)); }
}
