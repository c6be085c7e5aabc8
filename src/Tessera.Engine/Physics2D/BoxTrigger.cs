using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.Physics2D;

/// <summary>
/// A box-shaped 2D trigger on its object's rectangle. It takes part in contacts while it is enabled and its
/// object is active; switching it off ends its contacts at the next physics step.
/// </summary>
public sealed class BoxTrigger : Component
{
    [Authored] private Vector2? _size;
    [Authored] private Vector2 _offset;

    /// <summary>Box size in the object's local units; null follows the rectangle's size.</summary>
    public Vector2? Size
    {
        get => _size;
        set
        {
            _size = value;
            _boxStamp = -1;
        }
    }

    /// <summary>Box centre relative to the rectangle's centre, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            _boxStamp = -1;
        }
    }

    internal int Slot = -1;

    // The box as computed for the transform's cached world values of that stamp.
    private WorldRect _box;
    private int _boxStamp = -1;
    private RectangleTransform? _boxTransform;

    /// <summary>The box in world units.</summary>
    public WorldRect WorldBox
    {
        get
        {
            var transform = Transform;
            var stamp = transform.Stamp;
            if (stamp == _boxStamp && ReferenceEquals(transform, _boxTransform))
            {
                return _box;
            }

            var rectSize = transform.Size;
            var size = _size ?? rectSize;
            var scale = transform.WorldScale;
            var centreLocal = transform.RectMin + (rectSize / 2) + _offset;
            var centre = transform.Position;
            var cx = centre.X + (centreLocal.X * scale.X);
            var cy = centre.Y + (centreLocal.Y * scale.Y);
            var w = MathF.Abs(size.X * scale.X);
            var h = MathF.Abs(size.Y * scale.Y);
            _box = new WorldRect(cx - (w / 2), cy - (h / 2), w, h);
            _boxStamp = stamp;
            _boxTransform = transform;
            return _box;
        }
    }

    protected internal override void OnEnabled() => Host.Triggers.Add(this);

    protected internal override void OnDisabled() => Host.Triggers.Remove(this);
}
