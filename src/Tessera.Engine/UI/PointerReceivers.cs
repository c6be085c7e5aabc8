namespace Tessera.Engine.UI;

// Pointer events go to the nearest component up the parent chain of the topmost hit that takes them.

public interface IPressReceiver
{
    void OnPress(PointerInfo pointer);
}

public interface IReleaseReceiver
{
    void OnRelease(PointerInfo pointer);
}

/// <summary>Press and release on the same handler without a drag in between.</summary>
public interface IClickReceiver
{
    void OnClick(PointerInfo pointer);
}

/// <summary>The pointer moved past the drag threshold while pressed; later drag events go to the same handler.</summary>
public interface IDragBeginReceiver
{
    void OnDragBegin(PointerInfo pointer);
}

public interface IDragMoveReceiver
{
    void OnDragMove(PointerInfo pointer);
}

public interface IDragEndReceiver
{
    void OnDragEnd(PointerInfo pointer);
}

/// <summary>The drag ended without a drop: the window lost the pointer (minimised or unfocused) mid-drag.</summary>
public interface IDragCancelReceiver
{
    void OnDragCancel(PointerInfo pointer);
}

public interface IWheelReceiver
{
    void OnWheel(PointerInfo pointer);
}

/// <summary>Receives typed text and editing keys while it has the keyboard focus.</summary>
public interface IKeyboardFocus
{
    void OnTextInput(string text);

    void OnKey(EditKey key);

    void OnFocusChanged(bool focused);
}

public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
}
