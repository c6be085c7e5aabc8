using System.Globalization;
using System.Text.Json;

namespace Tessera.Game.Economics.DTO;

/// <summary>An owned skin, read from the JSON custom data of one item of the player's hosted inventory.</summary>
public sealed class SkinDTO
{
    // Keys match properties regardless of letter case; unknown keys are ignored, missing ones leave null.
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };

    public string? SkinId { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    public string? SkinType { get; set; }

    public UnlockConditionDTO? UnlockCondition { get; set; }

    /// <summary>Reads a record from custom data; throws <see cref="JsonException"/> when the text is no such object.</summary>
    public static SkinDTO FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<SkinDTO>(json, s_json)
            ?? throw new JsonException("The custom data holds no skin record.");
    }

    /// <summary>Reads an inventory item's custom data; the item's id, not the data, decides <see cref="SkinId"/>.</summary>
    public static SkinDTO FromInventoryItem(string inventoryItemId, string customDataJson)
    {
        var skin = FromJson(customDataJson);
        skin.SkinId = inventoryItemId;
        return skin;
    }

    public override string ToString() =>
        $"SkinId: {SkinId}, Name: {Name}, Description: {Description}, SkinType: {SkinType}, UnlockCondition: [{UnlockCondition}]";

    /// <summary>The score a skin once asked for; nothing in the game compares it.</summary>
    public sealed class UnlockConditionDTO
    {
        public int ScoreToUnlock { get; set; }

        public string? UnLockDescription { get; set; }

        public override string ToString() =>
            $"ScoreToUnlock: {ScoreToUnlock.ToString(CultureInfo.InvariantCulture)}, UnLockDescription: {UnLockDescription}";
    }
}
