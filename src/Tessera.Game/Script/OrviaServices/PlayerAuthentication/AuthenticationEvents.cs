using Tessera.Engine.Hosting;

namespace Tessera.Game.OrviaServices.PlayerAuthentication;

/// <summary>The sign-in code's static channel; same attach and raise rules as the other channels.</summary>
[EventChannel]
public static class AuthenticationEvents
{
    public static Action? ErrorAlreadyLinked;
    public static Action? SuccessfullyLinked;
    public static Action? PlayerProfileUpdated;
    public static Action? PlayerNameUpdated;
}
