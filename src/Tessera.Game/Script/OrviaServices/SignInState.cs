namespace Tessera.Game.OrviaServices;

/// <summary>
/// The displays' signed-in test. Until the sign-in component exists the game runs locally and counts as signed
/// in; the sign-in component replaces <see cref="Provider"/> with its own <c>IsSignedIn</c>.
/// </summary>
public static class SignInState
{
    public static Func<bool> Provider { get; set; } = static () => true;

    public static bool IsSignedIn() => Provider();
}
