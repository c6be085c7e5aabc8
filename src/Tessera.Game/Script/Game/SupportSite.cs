namespace Tessera.Game;

/// <summary>The game's own web site; change the host here and nowhere else.</summary>
public static class SupportSite
{
    public const string Host = "www.tessera-puzzle.com";

    /// <summary>The support page, always over https.</summary>
    public static readonly Uri SupportPage = new("https://" + Host + "/vorpane/");
}
