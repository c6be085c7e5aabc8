using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.UI;

/// <summary>
/// Turns raw pointer and keyboard input into user-interface events. The window (or a test) queues input at
/// any time; the frame loop dispatches it in order. A press goes to the nearest down handler above the
/// topmost hit; moving past <see cref="DragThreshold"/> while pressed begins a drag on the nearest drag
/// handler above the press hit, and later drag events go to it; a release without a drag clicks.
/// </summary>
public sealed class PointerInput
{
    private readonly EngineHost _host;
    private readonly Queue<RawInput> _queue = new();
    private readonly List<Canvas> _canvases = [];
    private readonly PointerInfo _pointer = new();
    private bool _pressed;
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private IKeyboardFocus? _focus;

    internal PointerInput(EngineHost host) => _host = host;

    /// <summary>Movement, in canvas units, before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Last known pointer position in screen points.</summary>
    public Vector2 Position => _pointer.Position;

    public bool IsPressed => _pressed;

    public IKeyboardFocus? Focus => _focus;

    public void MoveTo(Vector2 point) => _queue.Enqueue(new RawInput(InputKind.Move, point));

    // Presses, releases, wheel turns and keys set the changed mark: what they alter is drawn even when the
    // change is not one the setters see. A plain move alters nothing by itself; a drag's moves move transforms.
    public void Press(Vector2 point) => Enqueue(new RawInput(InputKind.Down, point));

    public void Release(Vector2 point) => Enqueue(new RawInput(InputKind.Up, point));

    public void Scroll(Vector2 point, float lines) => Enqueue(new RawInput(InputKind.Scroll, point, lines));

    public void Type(string text) => Enqueue(new RawInput(InputKind.Text, default, 0, text));

    public void Key(EditKey key) => Enqueue(new RawInput(InputKind.Key, default, (float)key));

    private void Enqueue(RawInput input)
    {
        _queue.Enqueue(input);
        _host.Picture.Set();
    }

    /// <summary>
    /// Ends the press in progress at once, without a drop, release or click: the drag handler hears a cancel.
    /// For a window that loses the pointer mid-press (minimised, unfocused), whose release may never come or
    /// come somewhere else. A later release is ignored.
    /// </summary>
    public void CancelPress()
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        if (_pointer.IsDragging && _dragTarget is not null && IsLive(_dragTarget))
        {
            Deliver<IDragCancelReceiver>(_dragTarget, static (h, p) => h.OnDragCancel(p));
        }

        _pointer.IsDragging = false;
        _downTarget = _clickTarget = _dragTarget = null;
    }

    public void SetFocus(IKeyboardFocus? focus)
    {
        if (ReferenceEquals(focus, _focus))
        {
            return;
        }

        var previous = _focus;
        _focus = focus;
        previous?.OnFocusChanged(false);
        focus?.OnFocusChanged(true);
    }

    /// <summary>Arranges the layouts that are marked dirty (see <see cref="LayoutPhase"/>).</summary>
    public void ArrangeLayouts() => _host.Layouts.Arrange();

    internal void Dispatch()
    {
        ArrangeLayouts();
        while (_queue.TryDequeue(out var input))
        {
            try
            {
                Handle(input);
            }
            catch (Exception failure)
            {
                _host.Log.Exception(failure);
            }
        }
    }

    private void Handle(RawInput input)
    {
        switch (input.Kind)
        {
            case InputKind.Move:
                Move(input.Point);
                break;
            case InputKind.Down:
                Down(input.Point);
                break;
            case InputKind.Up:
                Up(input.Point);
                break;
            case InputKind.Scroll:
                _pointer.Position = input.Point;
                _pointer.ScrollDelta = input.Amount;
                Send<IWheelReceiver>(HitTest(input.Point), static (h, p) => h.OnWheel(p));
                break;
            case InputKind.Text:
                _focus?.OnTextInput(input.Text!);
                break;
            case InputKind.Key:
                _focus?.OnKey((EditKey)(int)input.Amount);
                break;
        }
    }

    private void Down(Vector2 point)
    {
        if (_pressed)
        {
            Up(point);
        }

        _pressed = true;
        _pointer.Position = point;
        _pointer.PressPosition = point;
        _pointer.Delta = Vector2.Zero;
        _pointer.IsDragging = false;
        var hit = HitTest(point);
        _pointer.PressHit = hit;
        if (_focus is Component focused && (hit is null || !IsInside(hit, focused.Object)))
        {
            SetFocus(null);
        }

        _downTarget = Send<IPressReceiver>(hit, static (h, p) => h.OnPress(p));
        _clickTarget = FindHandler<IClickReceiver>(hit);
        _dragTarget = null;
    }

    private void Move(Vector2 point)
    {
        _pointer.Delta = point - _pointer.Position;
        _pointer.Position = point;
        if (!_pressed)
        {
            return;
        }

        if (!_pointer.IsDragging && Vector2.Distance(point, _pointer.PressPosition) >= DragThreshold)
        {
            _pointer.IsDragging = true;
            _dragTarget = FindDragHandler(_pointer.PressHit);
            if (_dragTarget is not null)
            {
                Deliver<IDragBeginReceiver>(_dragTarget, static (h, p) => h.OnDragBegin(p));
            }
        }

        if (_pointer.IsDragging && _dragTarget is not null && IsLive(_dragTarget))
        {
            Deliver<IDragMoveReceiver>(_dragTarget, static (h, p) => h.OnDragMove(p));
        }
    }

    private void Up(Vector2 point)
    {
        if (!_pressed)
        {
            return;
        }

        if (point != _pointer.Position)
        {
            Move(point);
        }

        _pressed = false;
        _pointer.Position = point;
        if (_pointer.IsDragging && _dragTarget is not null && IsLive(_dragTarget))
        {
            Deliver<IDragEndReceiver>(_dragTarget, static (h, p) => h.OnDragEnd(p));
        }

        if (_downTarget is not null && IsLive(_downTarget))
        {
            Deliver<IReleaseReceiver>(_downTarget, static (h, p) => h.OnRelease(p));
        }

        if (!_pointer.IsDragging && _clickTarget is not null && IsLive(_clickTarget)
            && FindHandler<IClickReceiver>(HitTest(point)) == _clickTarget)
        {
            Deliver<IClickReceiver>(_clickTarget, static (h, p) => h.OnClick(p));
        }

        _pointer.IsDragging = false;
        _downTarget = _clickTarget = _dragTarget = null;
    }

    private static bool IsLive(SceneObject target) => target.IsLive && !target.IsDestroyed && target.ActiveInHierarchy;

    private static bool IsInside(SceneObject node, SceneObject ancestor)
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject? Send<T>(SceneObject? hit, Action<T, PointerInfo> call) where T : class
    {
        var target = FindHandler<T>(hit);
        if (target is not null)
        {
            Deliver(target, call);
        }

        return target;
    }

    private void Deliver<T>(SceneObject target, Action<T, PointerInfo> call) where T : class
    {
        // Components are never removed, so an index loop over the count at the start is a safe snapshot.
        var components = target.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                call(handler, _pointer);
            }
        }
    }

    /// <summary>The nearest object on the chain from <paramref name="hit"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        for (var current = hit; current is not null; current = current.Parent)
        {
            foreach (var component in current.ComponentList)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return current;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject? hit)
    {
        for (var current = hit; current is not null; current = current.Parent)
        {
            foreach (var component in current.ComponentList)
            {
                if (component is IDragBeginReceiver or IDragMoveReceiver or IDragEndReceiver && component.IsActiveAndEnabled)
                {
                    return current;
                }
            }
        }

        return null;
    }

    /// <summary>The topmost object under the point that takes pointer hits, or null.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        UiTree.Canvases(_host, _canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_canvases[i].Object, point);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static SceneObject? HitTest(SceneObject node, Vector2 point)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        foreach (var component in node.ComponentList)
        {
            if (component is GroupAlpha { Enabled: true, BlocksPointer: false })
            {
                return null;
            }
        }

        if (UiTree.Clips(node) && !node.Transform.WorldRect.Contains(point))
        {
            return null;
        }

        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point);
            if (hit is not null)
            {
                return hit;
            }
        }

        foreach (var component in node.ComponentList)
        {
            if (component is Drawable { Enabled: true, TakesPointer: true } && node.Transform.WorldRect.Contains(point))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>
    /// Converts a screen point into the local frame of <paramref name="rect"/> (relative to its pivot).
    /// False when the rectangle is scaled to nothing and no point maps into it.
    /// </summary>
    public static bool ScreenPointToLocal(RectangleTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.WorldScale;
        if (scale.X == 0 || scale.Y == 0 || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            local = default;
            return false;
        }

        var origin = rect.Position;
        local = new Vector2((screenPoint.X - origin.X) / scale.X, (screenPoint.Y - origin.Y) / scale.Y);
        return true;
    }

    private enum InputKind
    {
        Move,
        Down,
        Up,
        Scroll,
        Text,
        Key,
    }

    private readonly record struct RawInput(InputKind Kind, Vector2 Point, float Amount = 0, string? Text = null);
}
