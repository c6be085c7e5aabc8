namespace Tessera.Game.Economics.DTO;

/// <summary>Questions about the list of skins the player owns.</summary>
public static class OwnedSkins
{
    /// <summary>Whether the player owns the skin with this id (ids compare by their exact characters).</summary>
    public static bool Includes(this List<SkinDTO> owned, string? skinId)
    {
        ArgumentNullException.ThrowIfNull(owned);
        return owned.Exists(record => string.Equals(record.SkinId, skinId, StringComparison.Ordinal));
    }
}
