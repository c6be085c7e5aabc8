using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>A clickable control. Listeners run in the order they were added, on the main thread.</summary>
public sealed class Button : Component, IClickReceiver, IPressReceiver, IReleaseReceiver
{
    private readonly List<Action> _listeners = [];
    [Authored] private bool _interactable = true;
    private bool _isPressed;

    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    /// <summary>True between a press and its release; the renderer shows it darker.</summary>
    public bool IsPressed { get => _isPressed; private set => SetDrawn(ref _isPressed, value); }

    /// <summary>Interactable here and not turned off by a group above.</summary>
    public bool IsInteractable => _interactable && GroupAlpha.IsInteractable(Object);

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Presses the button as a click would: nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }

    void IClickReceiver.OnClick(PointerInfo pointer) => Click();

    void IPressReceiver.OnPress(PointerInfo pointer) => IsPressed = IsInteractable;

    void IReleaseReceiver.OnRelease(PointerInfo pointer) => IsPressed = false;

    protected internal override void OnDisabled() => IsPressed = false;
}
