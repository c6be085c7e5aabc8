using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>One pointer's state as handlers see it; positions are screen points (canvas units from the bottom-left).</summary>
public sealed class PointerInfo
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>The object the press hit first (before routing up to a handler).</summary>
    public SceneObject? PressHit { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement in lines, positive upwards.</summary>
    public float ScrollDelta { get; internal set; }
}
