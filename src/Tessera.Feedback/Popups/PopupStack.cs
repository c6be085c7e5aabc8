using System.Collections;
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback.Feedbacks;
using Tessera.Engine.Timing;

namespace Tessera.Feedback.Popups;

/// <summary>
/// The open popups of a screen, the last opened on top. Each open popup stands on a backdrop that dims what is
/// below and takes every pointer hit meant for it; both open and close through feedback players. While a popup
/// is open the stack holds the keyboard focus (taking it back when a field inside lets it go), so Escape closes
/// the top popup. Popups are authored under <see cref="Holder"/>, where closed ones wait. Main thread only.
/// </summary>
public sealed class PopupStack : Component, IKeyboardFocus, IFrameUpdate
{
    public Color BackdropColor = Color.FromHex("#05081099");
    public float BackdropFadeSeconds = 0.15f;

    /// <summary>Where closed popups wait, inactive; set by <see cref="Create"/>.</summary>
    public SceneObject? Holder;

    private readonly List<Layer> _open = [];
    private readonly Dictionary<Popup, Layer> _closing = [];

    public int Count => _open.Count;

    public Popup? Top => _open.Count == 0 ? null : _open[^1].Popup;

    /// <summary>Adds a popup stack over the whole of <paramref name="parent"/>, dressed by its theme.</summary>
    public static PopupStack Create(UiNode parent, string name = "Popups")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.Box(name);
        var holder = node.Object.CreateChild("Closed");
        holder.Transform.StretchToParent();
        holder.SetActive(false);
        var stack = node.Object.Add<PopupStack>();
        stack.Holder = holder;
        stack.BackdropColor = parent.Theme.Backdrop;
        return stack;
    }

    /// <summary>
    /// Authors a popup panel of the given size in the holder: a face in the theme's raised colour, a short scale
    /// and fade in on opening and a fade out on closing. Write its content into the returned node.
    /// </summary>
    public UiNode NewPopup(Theme theme, string name, float width, float height, out Popup popup)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var holder = Holder ?? throw new InvalidOperationException("The popup stack has no holder; make it with PopupStack.Create.");
        var node = new UiNode(holder, theme).Panel(name, theme.Raised, theme.CardRadius, width, height);
        var group = node.Object.Add<GroupAlpha>();
        popup = node.Object.Add<Popup>();

        var scaleIn = node.Object.Add<ScaleFeedback>();
        (scaleIn.From, scaleIn.To, scaleIn.Duration, scaleIn.Easing) = (new Vector3(0.85f, 0.85f, 1), Vector3.One, 0.18f, Ease.OutBack);
        var fadeIn = node.Object.Add<FadeFeedback>();
        (fadeIn.Group, fadeIn.From, fadeIn.To, fadeIn.Duration) = (group, 0, 1, 0.12f);
        popup.OpenFeedback = node.Object.Add<FeedbackPlayer>();
        popup.OpenFeedback.Feedbacks = [scaleIn, fadeIn];

        var fadeOut = node.Object.Add<FadeFeedback>();
        (fadeOut.Group, fadeOut.From, fadeOut.To, fadeOut.Duration) = (group, 1, 0, 0.12f);
        popup.CloseFeedback = node.Object.Add<FeedbackPlayer>();
        popup.CloseFeedback.Feedbacks = [fadeOut];
        return node;
    }

    /// <summary>Puts the popup on top of the stack over a fresh backdrop and plays its opening. An open popup stays where it is.</summary>
    public void Open(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (popup.IsOpen)
        {
            return;
        }

        if (_closing.Remove(popup, out var leaving))
        {
            Finish(leaving);
        }

        var layer = Object.CreateChild("Layer " + popup.Object.Name);
        layer.Transform.StretchToParent();
        var backdrop = layer.CreateChild("Backdrop");
        backdrop.Transform.StretchToParent();
        // Takes the hits meant for what is below; it has no handler, so they go nowhere.
        backdrop.Add<Image>().Color = BackdropColor;
        var dim = backdrop.Add<GroupAlpha>();
        var fade = backdrop.Add<FadeFeedback>();
        (fade.Group, fade.From, fade.To, fade.Duration) = (dim, 0, 1, BackdropFadeSeconds);
        var fader = backdrop.Add<FeedbackPlayer>();
        fader.Feedbacks = [fade];

        popup.Object.SetParent(layer, keepWorldPosition: false);
        popup.Object.SetActive(true);
        popup.IsOpen = true;
        var entry = new Layer(popup, layer, fade, fader);
        _open.Add(entry);
        fader.Play();
        popup.OpenFeedback?.Play();
        Host.Input.SetFocus(this);
        Host.RegisterFrameUpdate(this);
    }

    /// <summary>Closes the top popup; false when none is open.</summary>
    public bool CloseTop() => Top is { } top && Close(top);

    /// <summary>
    /// Takes the popup off the stack and plays its closing; its backdrop keeps blocking input until that is over,
    /// then the popup waits in the holder again. False when it was not open.
    /// </summary>
    public bool Close(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var index = _open.FindIndex(entry => entry.Popup == popup);
        if (index < 0)
        {
            return false;
        }

        var layer = _open[index];
        _open.RemoveAt(index);
        popup.IsOpen = false;
        if (popup.GetComponent<GroupAlpha>() is { } group)
        {
            group.Interactable = false;
        }

        (layer.Fade.From, layer.Fade.To) = (1, 0);
        layer.Fader.Play();
        popup.OpenFeedback?.Stop();
        popup.CloseFeedback?.Play();
        _closing[popup] = layer;
        StartRoutine(FinishLater(layer, Math.Max(BackdropFadeSeconds, popup.CloseFeedback?.TotalDuration ?? 0)));
        if (_open.Count == 0)
        {
            ReleaseFocus();
        }

        popup.RaiseClosing();
        return true;
    }

    private IEnumerator FinishLater(Layer layer, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        if (_closing.Remove(layer.Popup))
        {
            Finish(layer);
        }
    }

    private void Finish(Layer layer)
    {
        var popup = layer.Popup;
        if (popup.GetComponent<GroupAlpha>() is { } group)
        {
            group.Interactable = true;
        }

        if (Holder is not null && popup.Object.Exists)
        {
            popup.Object.SetParent(Holder, keepWorldPosition: false);
        }

        Host.Destroy(layer.Root);
        popup.RaiseClosed();
    }

    private void ReleaseFocus()
    {
        if (ReferenceEquals(Host.Input.Focus, this))
        {
            Host.Input.SetFocus(null);
        }

        Host.UnregisterFrameUpdate(this);
    }

    // A field inside a popup that gave up the focus (Escape, a click elsewhere) hands it back to the stack.
    void IFrameUpdate.FrameUpdate(float deltaTime, float realDeltaTime)
    {
        if (_open.Count > 0 && Host.Input.Focus is null)
        {
            Host.Input.SetFocus(this);
        }
    }

    void IKeyboardFocus.OnKey(EditKey key)
    {
        if (key == EditKey.Escape && Top is { ClosesOnEscape: true } top)
        {
            Close(top);
        }
    }

    void IKeyboardFocus.OnTextInput(string text) { }

    void IKeyboardFocus.OnFocusChanged(bool focused) { }

    protected override void OnDisabled()
    {
        if (Object.Host is { } host)
        {
            host.UnregisterFrameUpdate(this);
            if (ReferenceEquals(host.Input.Focus, this))
            {
                host.Input.SetFocus(null);
            }
        }
    }

    private sealed record Layer(Popup Popup, SceneObject Root, FadeFeedback Fade, FeedbackPlayer Fader);
}
