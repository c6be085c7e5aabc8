using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Core;

/// <summary>
/// Placement of an object in its parent's rectangle. World space is canvas space: units of the canvas's
/// reference resolution, x to the right, y up, origin at the canvas's bottom-left corner.
/// <see cref="LocalPosition"/> is the pivot's place relative to the parent's pivot; it and
/// <see cref="AnchoredPosition"/> are two views of one value.
/// Size, world scale, world position and world rectangle are cached: a change to a transform (or a new
/// parent) drops the cache of its subtree, and the next read recomputes from the parent's cache. A change
/// also marks the layouts that depend on it for arranging.
/// </summary>
public sealed class RectangleTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeOffset = new(100, 100);
    private float _localZ;
    private Vector3 _localScale = Vector3.One;

    // Cache, valid only while every ancestor's is: a valid transform has valid ancestors.
    private bool _cached;
    private Vector2 _size;
    private Vector3 _worldScale;
    private Vector3 _position;
    private WorldRect _worldRect;
    private bool _worldRectCached;
    private int _stamp;

    internal RectangleTransform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value, resized: true);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value, resized: true);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value, resized: false);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value, resized: false);
    }

    /// <summary>Size beyond the anchors' span; with point anchors this is the size itself.</summary>
    public Vector2 SizeOffset
    {
        get => _sizeOffset;
        set => Set(ref _sizeOffset, value, resized: true);
    }

    public float LocalZ
    {
        get => _localZ;
        set => Set(ref _localZ, value, resized: false);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => Set(ref _localScale, value, resized: false);
    }

    private RectangleTransform? ParentTransform => Owner.Parent?.Transform;

    /// <summary>Changes each time the cached world values are recomputed; equal stamps mean equal world values.</summary>
    internal int Stamp
    {
        get
        {
            EnsureCached();
            return _stamp;
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureCached();
            return _size;
        }
    }

    /// <summary>Sets the size with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentTransform;
        SizeOffset = parent is null ? size : size - (parent.Size * (_anchorMax - _anchorMin));
    }

    /// <summary>Lower-left corner of the rectangle relative to the pivot, in local units.</summary>
    public Vector2 RectMin => -_pivot * Size;

    public Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, _localZ);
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
        var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return parent.RectMin + (parentSize * anchor);
    }

    /// <summary>Scale from local units to world units, product of the scales up the chain.</summary>
    public Vector3 WorldScale
    {
        get
        {
            EnsureCached();
            return _worldScale;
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
            EnsureCached();
            return _position;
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
            EnsureCached();
            if (!_worldRectCached)
            {
                var scale = _worldScale;
                var min = -_pivot * _size;
                var x0 = _position.X + (min.X * scale.X);
                var y0 = _position.Y + (min.Y * scale.Y);
                var x1 = x0 + (_size.X * scale.X);
                var y1 = y0 + (_size.Y * scale.Y);
                _worldRect = new WorldRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
                _worldRectCached = true;
            }

            return _worldRect;
        }
    }

    /// <summary>
    /// Pins the rectangle to one point of its parent (anchors and pivot both at <paramref name="corner"/>, in
    /// fractions of the rectangles) and places it at <paramref name="offset"/> from there with the given size.
    /// </summary>
    public void PlaceAt(Vector2 corner, Vector2 offset, Vector2 size)
    {
        AnchorMin = corner;
        AnchorMax = corner;
        Pivot = corner;
        SizeOffset = size;
        AnchoredPosition = offset;
    }

    /// <summary>Makes the anchors stretch over the parent's whole rectangle with no margin.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeOffset = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    internal void CopyFrom(RectangleTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeOffset = other._sizeOffset;
        _localZ = other._localZ;
        _localScale = other._localScale;
        Changed(resized: true);
    }

    /// <summary>The object moved to another parent (or to none).</summary>
    internal void ParentChanged() => Changed(resized: true);

    private void EnsureCached()
    {
        if (_cached)
        {
            return;
        }

        var parent = ParentTransform;
        if (parent is null)
        {
            _size = _sizeOffset;
            _worldScale = _localScale;
            _position = new Vector3(_anchoredPosition, _localZ);
        }
        else
        {
            parent.EnsureCached();
            var parentSize = parent._size;
            _size = (parentSize * (_anchorMax - _anchorMin)) + _sizeOffset;
            _worldScale = parent._worldScale * _localScale;
            var anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
            var reference = (-parent._pivot * parentSize) + (parentSize * anchor);
            var local = new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, _localZ);
            _position = parent._position + (parent._worldScale * local);
        }

        _worldRectCached = false;
        _stamp++;
        _cached = true;
    }

    private void Set<T>(ref T field, T value, bool resized)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Changed(resized);
        }
    }

    private void Changed(bool resized)
    {
        Invalidate();
        Owner.MarkPictureChanged();
        var parent = Owner.Parent;
        if (parent is not null && parent.LayoutCount > 0)
        {
            Layout.MarkLayoutsDirty(parent);
        }

        if (resized)
        {
            Resized();
        }
    }

    /// <summary>The size may have changed: this object's layouts, and those of children that stretch with it, arrange again.</summary>
    private void Resized()
    {
        if (Owner.LayoutCount > 0)
        {
            Layout.MarkLayoutsDirty(Owner);
        }

        foreach (var child in Owner.ChildList)
        {
            var transform = child.Transform;
            if (transform._anchorMin != transform._anchorMax)
            {
                if (child.LayoutCount > 0)
                {
                    Layout.MarkLayoutsDirty(child);
                }

                transform.Resized();
            }
        }
    }

    private void Invalidate()
    {
        // Once invalid, every descendant is invalid too, so the walk stops there.
        if (!_cached)
        {
            return;
        }

        _cached = false;
        foreach (var child in Owner.ChildList)
        {
            child.Transform.Invalidate();
        }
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
