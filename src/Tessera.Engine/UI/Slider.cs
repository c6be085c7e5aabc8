/*
 * Turns pointer presses and drags into a number within a range and shows it by moving the fill's
 * right anchor. The pointer handlers share SetFromPointer, which converts a horizontal position
 * into a value and assigns it to Value. That setter clamps, redraws the fill, then tells the
 * listeners, so changes from code and from the pointer behave alike.
 */
using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>A horizontal value control; <see cref="Fill"/> stretches from the left to the value.</summary>
public sealed class Slider : Component, IPressReceiver, IDragBeginReceiver, IDragMoveReceiver
{
    private readonly List<Action<float>> _listeners = [];
    [Authored] private float _min;
    [Authored] private float _max = 1f;
    [Authored] private float _value;
    [Authored] private bool _interactable = true;

    /// <summary>The rectangle that shows the value; its right anchor follows the value.</summary>
    public RectangleTransform? Fill;

    /// <summary>
    /// Reassigning Value clamps it to the new range: with a value of 0.2, a minimum of 0.5 raises
    /// it to 0.5 and notifies listeners.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Value = _value; } }

    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws when the minimum exceeds the maximum, so a reversed range yields
            // the minimum instead.
            var clamped = _max >= _min ? Math.Clamp(value, _min, _max) : _min;
            var changed = clamped != _value;
            _value = clamped;
            UpdateFill();
            if (changed)
            {
                // Looping over a copy lets a listener add another without breaking the
                // enumeration.
                foreach (var listener in _listeners.ToArray())
                {
                    listener(clamped);
                }
            }
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    public void AddListener(Action<float> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    protected internal override void OnCreated() => UpdateFill();

    private void UpdateFill()
    {
        if (Fill is not null)
        {
            Fill.AnchorMin = Vector2.Zero;
            Fill.AnchorMax = new Vector2(Normalized, 1);
            Fill.SizeOffset = Vector2.Zero;
            Fill.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(PointerInfo pointer)
    {
        if (!_interactable || !GroupAlpha.IsInteractable(Object))
        {
            return;
        }

        var rect = Transform.WorldRect;
        if (rect.Width <= 0)
        {
            return;
        }

        // With a left edge of 100 and a width of 200, a pointer at 150 gives 0.25.
        var t = Math.Clamp((pointer.Position.X - rect.X) / rect.Width, 0f, 1f);
        Value = _min + ((_max - _min) * t);
    }

    void IPressReceiver.OnPress(PointerInfo pointer) => SetFromPointer(pointer);

    void IDragBeginReceiver.OnDragBegin(PointerInfo pointer) => SetFromPointer(pointer);

    void IDragMoveReceiver.OnDragMove(PointerInfo pointer) => SetFromPointer(pointer);
}
