using System.Numerics;

namespace Tessera.Engine.Core;

/// <summary>
/// Placement of an object in its parent's rectangle. World space is canvas space: units of the canvas's
/// reference resolution, x to the right, y up, origin at the canvas's bottom-left corner.
/// <see cref="LocalPosition"/> is the pivot's place relative to the parent's pivot; it and
/// <see cref="AnchoredPosition"/> are two views of one value.
/// </summary>
public sealed class RectangleTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    internal RectangleTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span; with point anchors this is the size itself.</summary>
    public Vector2 SizeOffset { get; set; } = new(100, 100);

    public float LocalZ { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    private RectangleTransform? ParentTransform => Owner.Parent?.Transform;

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? SizeOffset : (parent.Size * (_anchorMax - _anchorMin)) + SizeOffset;
        }
    }

    /// <summary>Sets the size with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentTransform;
        SizeOffset = parent is null ? size : size - (parent.Size * (_anchorMax - _anchorMin));
    }

    /// <summary>Lower-left corner of the rectangle relative to the pivot, in local units.</summary>
    public Vector2 RectMin => -Pivot * Size;

    public Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference.X + AnchoredPosition.X, reference.Y + AnchoredPosition.Y, LocalZ);
        }
        set
        {
            var reference = AnchorReference();
            AnchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
            LocalZ = value.Z;
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentTransform;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var parentSize = parent.Size;
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * Pivot);
        return parent.RectMin + (parentSize * anchor);
    }

    /// <summary>Scale from local units to world units, product of the scales up the chain.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? LocalScale : parent.WorldScale * LocalScale;
        }
    }

    internal void SetWorldScale(Vector3 world)
    {
        var parent = ParentTransform;
        var parentScale = parent?.WorldScale ?? Vector3.One;
        LocalScale = new Vector3(SafeDivide(world.X, parentScale.X), SafeDivide(world.Y, parentScale.Y), SafeDivide(world.Z, parentScale.Z));
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = ParentTransform;
            return parent is null ? LocalPosition : parent.LocalToWorld(LocalPosition);
        }
        set
        {
            var parent = ParentTransform;
            LocalPosition = parent is null ? value : parent.WorldToLocal(value);
        }
    }

    public Vector3 LocalToWorld(Vector3 local) => Position + (WorldScale * local);

    public Vector3 WorldToLocal(Vector3 world)
    {
        var scale = WorldScale;
        var delta = world - Position;
        return new Vector3(SafeDivide(delta.X, scale.X), SafeDivide(delta.Y, scale.Y), SafeDivide(delta.Z, scale.Z));
    }

    /// <summary>World-space rectangle: lower-left corner and size.</summary>
    public WorldRect WorldRect
    {
        get
        {
            var scale = WorldScale;
            var position = Position;
            var min = RectMin;
            var size = Size;
            var x0 = position.X + (min.X * scale.X);
            var y0 = position.Y + (min.Y * scale.Y);
            var x1 = x0 + (size.X * scale.X);
            var y1 = y0 + (size.Y * scale.Y);
            return new WorldRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>
    /// Pins the rectangle to one point of its parent (anchors and pivot both at <paramref name="corner"/>, in
    /// fractions of the rectangles) and places it at <paramref name="offset"/> from there with the given size.
    /// </summary>
    public void PlaceAt(Vector2 corner, Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = corner;
        Pivot = corner;
        SizeOffset = size;
        AnchoredPosition = offset;
    }

    /// <summary>Makes the anchors stretch over the parent's whole rectangle with no margin.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SizeOffset = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    internal void CopyFrom(RectangleTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeOffset = other.SizeOffset;
        LocalZ = other.LocalZ;
        LocalScale = other.LocalScale;
    }

    private static float SafeDivide(float value, float by) => by == 0 ? 0 : value / by;
}

/// <summary>An axis-aligned rectangle in world (canvas) units.</summary>
public readonly record struct WorldRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>True when the two overlap with a positive area; touching edges do not count.</summary>
    public bool Overlaps(WorldRect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public WorldRect Intersect(WorldRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return new WorldRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
