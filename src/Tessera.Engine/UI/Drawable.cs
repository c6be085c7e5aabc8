using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>Something the renderer draws in its rectangle; it takes pointer hits while <see cref="TakesPointer"/> is on.</summary>
public abstract class Drawable : Component
{
    [Authored] private Color _color = Color.White;
    [Authored] private bool _takesPointer = true;

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public bool TakesPointer { get => _takesPointer; set => _takesPointer = value; }
}
