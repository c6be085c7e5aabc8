/*
 * Checks how an item id and its custom-data JSON become a SkinDTO by comparing the record's whole
 * ToString text, so one expected string covers the fields and the nested unlock condition
 * together. Theory rows supply the JSON, and a last theory feeds input that must fail.
 */
using System.Text.Json;
using Tessera.Game.Economics.DTO;

namespace Tessera.Game.Tests;

public sealed class SkinDtoTests
{
    /// <summary>
    /// An absent UnlockCondition prints as [], while an empty object prints a condition with its
    /// defaults, ScoreToUnlock: 0, so the two cases stay distinguishable.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        {
            """{"Name":"Ocean","Description":"Waves","SkinType":"Normal","UnlockCondition":{"ScoreToUnlock":-250,"UnLockDescription":"Score"}}""",
            "SkinId: ITEM, Name: Ocean, Description: Waves, SkinType: Normal, UnlockCondition: [ScoreToUnlock: -250, UnLockDescription: Score]"
        },
        // Keys in other letter case match, unknown keys are ignored, the custom data's own id loses to the item's.
        {
            """{"name":"Ocean","SKINTYPE":"Art","Extra":1,"SkinId":"OTHER"}""",
            "SkinId: ITEM, Name: Ocean, Description: , SkinType: Art, UnlockCondition: []"
        },
        {
            """{"UnlockCondition":{}}""",
            "SkinId: ITEM, Name: , Description: , SkinType: , UnlockCondition: [ScoreToUnlock: 0, UnLockDescription: ]"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_inventory_item_reads_its_custom_data_into_a_record(string customData, string text)
    {
        var skin = SkinDTO.FromInventoryItem("ITEM", customData);

        Assert.Equal(text, skin.ToString());
    }

    [Fact]
    public void The_default_skin_record_prints_empty_fields_for_what_it_lacks()
    {
        var skin = new SkinDTO { SkinId = "DEFAULT", Name = "Default", Description = "Just plain default" };

        Assert.Equal("SkinId: DEFAULT, Name: Default, Description: Just plain default, SkinType: , UnlockCondition: []", skin.ToString());
    }

    /// <summary>
    /// The rows fail for different reasons: a JSON null, an array, 3000000000 above the int maximum
    /// of 2147483647, and malformed text. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("""{"UnlockCondition":{"ScoreToUnlock":3000000000}}""")]
    [InlineData("not json")]
    public void Custom_data_that_is_no_skin_record_fails(string customData) =>
        Assert.ThrowsAny<JsonException>(() => SkinDTO.FromInventoryItem("ITEM", customData));
}
