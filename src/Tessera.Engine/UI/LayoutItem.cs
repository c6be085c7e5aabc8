using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>How a child of a <see cref="LinearLayout"/> takes its size from the container.</summary>
public sealed class LayoutItem : Component
{
    [Authored] private float _grow;
    [Authored] private bool _fillCross;

    /// <summary>Share of the room the fixed-size siblings leave along the layout; 0 keeps the child's own length.</summary>
    public float Grow { get => _grow; set => _grow = Math.Max(0, value); }

    /// <summary>Takes the container's whole breadth across the layout instead of the child's own.</summary>
    public bool FillCross { get => _fillCross; set => _fillCross = value; }
}
