using Tessera.Services.SignIn;

namespace Tessera.Services.Backend;

/// <summary>What a successful sign-in hands the client: the tokens and the player's record.</summary>
internal sealed record SignInGrant(string SessionToken, string AccessToken, PlayerInfo Player);
