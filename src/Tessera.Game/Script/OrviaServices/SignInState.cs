namespace Tessera.Game.OrviaServices;

/// <summary>
/// The displays' signed-in test, one per game context and handed down to the components that ask it. Until the
/// sign-in component exists the game runs locally and counts as signed in; that component gives its own test
/// through <see cref="Use"/>. Main thread only.
/// </summary>
public sealed class SignInState
{
    private Func<bool> _isSignedIn = static () => true;

    public bool IsSignedIn() => _isSignedIn();

    /// <summary>Answers from <paramref name="isSignedIn"/> from now on.</summary>
    public void Use(Func<bool> isSignedIn) => _isSignedIn = isSignedIn ?? throw new ArgumentNullException(nameof(isSignedIn));

    /// <summary>The test of a component that was given none: playing locally, so signed in.</summary>
    internal static bool IsSignedIn(SignInState? state) => state?.IsSignedIn() ?? true;
}
