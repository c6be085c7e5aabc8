namespace Tessera.Services.SignIn;

/// <summary>
/// A stored session that the anonymous sign-in could not resume and moved aside before it signed in a new player:
/// where it was, where it is kept now, and whether it was damaged or unknown to the database.
/// </summary>
public sealed record SetAsideSession(string FilePath, string KeptAs, bool IsUnknownToDatabase);
