using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>Something the renderer draws in its rectangle; it takes pointer hits while <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component
{
    [Authored] private Color _color = Color.White;
    [Authored] private bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
}
