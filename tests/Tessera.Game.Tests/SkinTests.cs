/*
 * Exercises skins from catalogue to board: lookups and tab order, the skin the board draws with,
 * the reader's refusal of bad style fields, and the painter's surfaces. The catalogue tests work
 * on skins built in memory by the Skin helper, while the selection test builds a small headless
 * scene. The style test edits a copy of the shipped default skin in a temporary folder. The
 * surface test compares painted pixels by average lightness.
 */
using Tessera.Engine.App;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.Content;
using Tessera.Game.DataAssets;
using Tessera.Game.OrviaServices;
using Tessera.Game.Shapes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class SkinTests
{
    private static SquareTextureData Skin(string id, SquareTextureTypes type = SquareTextureTypes.Normal, int order = 0, string? name = null) =>
        new() { skinId = id, skinName = name ?? id, type = type, OrderNum = order };

    /// <summary>
    /// B leads with order 1; A and D tie on 2 and stay in catalogue order. A tab without skins
    /// gives an empty list, not a failure.
    /// </summary>
    public static TheoryData<SquareTextureTypes, string[]> Tabs => new()
    {
        // catalogue: A Normal 2, B Normal 1, C Seasonal 0, D Normal 2
        { SquareTextureTypes.Normal, ["B", "A", "D"] },
        { SquareTextureTypes.Seasonal, ["C"] },
        { SquareTextureTypes.Flag, [] },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void A_tab_lists_its_skins_by_order_number_ties_in_catalogue_order(SquareTextureTypes tab, string[] expected)
    {
        var catalogue = new SquareTextureSkinContainer(
            [Skin("A", order: 2), Skin("B", order: 1), Skin("C", SquareTextureTypes.Seasonal), Skin("D", order: 2)]);

        var skins = catalogue.GetAllSkinsByType(tab);

        Assert.Equal(expected, skins.Select(skin => skin.skinId));
        // Sorting has to happen on a separate list: ordering the catalogue's own list in place
        // would break the catalogue order checked next.
        Assert.NotSame(catalogue.GetAllSkins(), skins);
        Assert.Equal(["A", "B", "C", "D"], catalogue.GetAllSkins().Select(skin => skin.skinId));
    }

    public static TheoryData<string, string?> Ids => new()
    {
        // looked-up id, name of the skin found
        { "DEFAULT", "first" },
        { "default", null },
        { "OTHER", "other" },
        { "MISSING", null },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Lookups_by_id_are_exact_and_the_first_match_wins(string id, string? found)
    {
        var catalogue = new SquareTextureSkinContainer(
            [Skin("DEFAULT", name: "first"), Skin("OTHER", name: "other"), Skin("DEFAULT", name: "second")]);

        Assert.Equal(found, catalogue.GetSkinById(id)?.skinName);
        // The name lookup runs only when the id was found, since a missing skin has no name to
        // search for.
        Assert.Equal(found, found is null ? null : catalogue.GetSkinByName(found)?.skinName);
    }

    [Fact]
    public void A_colour_gives_the_first_picture_of_that_colour_or_none()
    {
        var first = Picture("first");
        var skin = Skin("DEFAULT");
        skin.activeSquareTexture.AddRange([
            new() { squareColor = Config.SqaureColor.Red, texture = first },
            new() { squareColor = Config.SqaureColor.Red, texture = Picture("second") },
        ]);

        Assert.Same(first, skin.GetTextureByColor(Config.SqaureColor.Red));
        Assert.Null(skin.GetTextureByColor(Config.SqaureColor.Blue));
    }

    public static TheoryData<string?, string> Selections => new()
    {
        // the player's selected id (null: no player data), the skin the board draws with
        { null, "DEFAULT" },
        { "OTHER", "OTHER" },
        { "other", "DEFAULT" },
        { "MISSING", "DEFAULT" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_board_draws_with_the_selected_skin_or_falls_back_on_DEFAULT(string? selected, string expected)
    {
        // DEFAULT stands second on purpose: a fallback that merely took the first entry would give
        // OTHER and fail the rows expecting DEFAULT.
        var catalogue = new SquareTextureSkinContainer([Skin("OTHER"), Skin("DEFAULT")]);

        // The selection is the live player data's, read from its preference when it is created.
        using var host = HeadlessHost.ForScene(scene =>
        {
            // With null no PlayerDataManager is created at all, so the holder has to cope without
            // one. Otherwise the preference is written first, because adding the component
            // afterwards is what reads it.
            if (selected is not null)
            {
                scene.Host.Preferences.SetString(PlayerDataManager.CurrentSelectedSkinKey, selected);
                scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>();
            }

            scene.CreateObject("SkinHolder").Add<ShapeSkinContainer>().AllSkins = catalogue;
        });

        Assert.Equal(expected, host.FindAll<ShapeSkinContainer>()[0].CurrentSelectedSkin?.skinId);
    }

    public static TheoryData<string, string, string> BadStyles => new()
    {
        // text in the default skin's style, its replacement, field named in the message
        { "\"surface\": \"glossy\"", "\"surface\": \"velvet\"", "style.surface" },
        { "\"surface\": \"glossy\"", "\"surface\": 3", "style.surface" },
        { "\"surface\": \"glossy\",", "", "style.surface" },
        { "\"pattern\": 0", "\"pattern\": 1.5", "style.pattern" },
        { "\"accent\": \"#FFFFFF\"", "\"accent\": \"white\"", "style.accent" },
        { "\"accent\": \"#FFFFFF\"", "\"accent\": \"#FFF\\uD800\"", "style.accent" },
    };

    [Theory]
    [MemberData(nameof(BadStyles))]
    public void A_bad_style_field_is_refused_naming_the_file_and_the_field(string find, string replace, string field)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-skin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Skins"));
        try
        {
            var text = File.ReadAllText(Path.Combine(GameTable.AssetsFolder, "Skins/default.json"));
            // Replace changes nothing when the text is absent, so without this check a reworded
            // default skin would surface only as a puzzling missing exception.
            Assert.Contains(find, text);
            File.WriteAllText(Path.Combine(folder, "Skins/default.json"), text.Replace(find, replace, StringComparison.Ordinal));

            var failure = Assert.Throws<AssetException>(() => SkinAssetReader.ReadSkin(folder, "Skins/default.json"));

            Assert.Equal(("Skins/default.json", field), (failure.File, failure.Field));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_surface_paints_a_block_of_its_own_in_the_same_colour_and_light()
    {
        var red = Color.FromHex("#EE4B56");
        // Every surface gets the same colour and style numbers, so any difference between two
        // pictures comes from the surface alone.
        var pictures = Enum.GetValues<SkinSurface>()
            .Select(surface => (surface, BlockPainter.PaintBlock(surface.ToString(), red, new SkinStyle(surface, 0.1f, 0.08f, 0.3f, 0.3f, 0.2f, 0.2f, 1, Color.White))))
            .ToList();

        // Told apart by the pattern of light and dark, not only by a tint.
        foreach (var (first, a) in pictures)
        {
            // Comparing only with greater enum values visits each pair once and never a picture
            // with itself; three surfaces would give three comparisons.
            foreach (var (second, b) in pictures.Where(other => other.surface > first))
            {
                Assert.True(LightnessDifference(a, b) > 0.03f, $"{first} and {second} look alike.");
            }
        }
    }

    /// <summary>
    /// Averages the absolute lightness difference over the pixels, four bytes each. Both sprites
    /// must be the same size, because a's length drives the index into b.
    /// </summary>
    private static float LightnessDifference(Sprite a, Sprite b)
    {
        var total = 0f;
        for (var at = 0; at < a.Pixels.Length; at += 4)
        {
            // The weights add up to 1 and alpha scales the result, so dividing by 255 * 255 gives
            // 0 to 1: opaque white is 1, opaque grey 128 about 0.5, and a fully transparent pixel
            // 0.
            float Lightness(byte[] p) => ((0.3f * p[at]) + (0.59f * p[at + 1]) + (0.11f * p[at + 2])) * p[at + 3] / (255f * 255f);
            total += MathF.Abs(Lightness(a.Pixels) - Lightness(b.Pixels));
        }

        return total / (a.Pixels.Length / 4);
    }

    /// <summary>
    /// One opaque black pixel is enough, since the colour test compares references, not contents.
    /// </summary>
    private static Sprite Picture(string name) => new(name, 1, 1, [0, 0, 0, 255]);
}
