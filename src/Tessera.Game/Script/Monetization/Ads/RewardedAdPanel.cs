using System.Globalization;
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;

namespace Tessera.Game.Ads;

/// <summary>
/// A rewarded advertisement on screen: counts down on the kit's clock, keeps the keyboard from the game below, and
/// closes through its close button, which works once the countdown is over and before that only where skipping is
/// allowed. Reports its close once. Main thread only.
/// </summary>
public sealed class RewardedAdPanel : Component, IFrameUpdate, IKeyboardFocus
{
    public Label? CountdownLabel;
    public Button? CloseButton;
    public Label? CloseLabel;

    private TimeProvider _time = TimeProvider.System;
    private DateTimeOffset _ends;
    private Action<RewardedCloseOutcome>? _onClosed;

    public bool AllowSkip { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Whole seconds left on the countdown, 0 once it is over.</summary>
    public int SecondsLeft => (int)Math.Max(0, Math.Ceiling((_ends - _time.GetUtcNow()).TotalSeconds));

    public bool CountdownOver => _time.GetUtcNow() >= _ends;

    internal void Begin(TimeProvider time, DateTimeOffset ends, bool allowSkip, Action<RewardedCloseOutcome> onClosed)
    {
        (_time, _ends, AllowSkip, _onClosed) = (time, ends, allowSkip, onClosed);
        Refresh();
    }

    protected override void OnEnabled()
    {
        Host.RegisterFrameUpdate(this);
        Host.Input.SetFocus(this);
        Refresh();
    }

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

    /// <summary>What the close button does; returns whether the panel closed.</summary>
    public bool PressClose()
    {
        var over = CountdownOver;
        if (IsClosed || (!over && !AllowSkip))
        {
            return false;
        }

        IsClosed = true;
        Host.Destroy(Object);
        _onClosed?.Invoke(over ? RewardedCloseOutcome.AfterCountdown : RewardedCloseOutcome.BeforeCountdown);
        return true;
    }

    void IFrameUpdate.FrameUpdate(float deltaTime, float realDeltaTime) => Refresh();

    private void Refresh()
    {
        var over = CountdownOver;
        var left = SecondsLeft.ToString(CultureInfo.InvariantCulture);
        if (CountdownLabel is not null)
        {
            CountdownLabel.Text = over ? "Reward earned" : "Reward in " + left;
        }

        if (CloseButton is not null)
        {
            CloseButton.Interactable = over || AllowSkip;
        }

        if (CloseLabel is not null)
        {
            CloseLabel.Text = over ? "Close" : AllowSkip ? "Skip" : left;
        }
    }

    // The keyboard stays here while the advertisement runs: Escape must not close the popups below it.
    void IKeyboardFocus.OnKey(EditKey key) { }

    void IKeyboardFocus.OnTextInput(string text) { }

    void IKeyboardFocus.OnFocusChanged(bool focused) { }
}
