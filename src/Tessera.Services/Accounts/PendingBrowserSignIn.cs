namespace Tessera.Services.Accounts;

/// <summary>One browser sign-in waiting for its page to post back with its one-time state.</summary>
internal sealed class PendingBrowserSignIn
{
    public PendingBrowserSignIn(string state, bool isSignUp, Uri address)
    {
        State = state;
        IsSignUp = isSignUp;
        Address = address;
    }

    public string State { get; }

    public bool IsSignUp { get; }

    public Uri Address { get; }

    /// <summary>Completes with the account token; continuations never run on the listener's thread.</summary>
    public TaskCompletionSource<string> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
