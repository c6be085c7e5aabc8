namespace Tessera.Engine.UI;

// Pointer events go to the nearest component up the parent chain of the topmost hit that takes them.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}

/// <summary>Press and release on the same handler without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}

/// <summary>The pointer moved past the drag threshold while pressed; later drag events go to the same handler.</summary>
public interface IDragBeginHandler
{
    void OnDragBegin(PointerEventData pointer);
}

public interface IDragMoveHandler
{
    void OnDragMove(PointerEventData pointer);
}

public interface IDragEndHandler
{
    void OnDragEnd(PointerEventData pointer);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData pointer);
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
