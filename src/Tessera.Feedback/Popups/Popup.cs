using Tessera.Engine.Core;

namespace Tessera.Feedback.Popups;

/// <summary>
/// A popup of a <see cref="PopupStack"/>: its look is authored under its object, its opening and closing in its
/// two feedback players (either may be left out). Opened and closed only through the stack.
/// </summary>
public sealed class Popup : Component
{
    public FeedbackPlayer? OpenFeedback;
    public FeedbackPlayer? CloseFeedback;

    /// <summary>Escape closes it while it is the top popup.</summary>
    public bool ClosesOnEscape = true;

    /// <summary>
    /// Runs when the popup is taken off the stack, before its closing plays: the moment a close (a button, Escape)
    /// is asked for, which is when an answer it stands for is given.
    /// </summary>
    public event Action? Closing;

    /// <summary>Runs when the popup has closed, its closing feedback over.</summary>
    public event Action? Closed;

    /// <summary>On the stack: opening, open or not yet done closing does not count.</summary>
    public bool IsOpen { get; internal set; }

    internal void RaiseClosing() => Closing?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();
}
