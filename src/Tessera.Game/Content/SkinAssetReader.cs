/*
 * Turns the skin catalogue and the skin files it names into skins with painted block pictures and
 * a shop image. ReadCatalogue checks the names in order, hands each usable one to ReadSkin in
 * parallel, then gathers the results in catalogue order. ReadSkin checks the plain fields first,
 * then the style, then paints one picture per colour entry with that style. Bad content is raised
 * through the Fail method of the AssetJson that holds the faulty file, with the path of the field
 * at fault.
 */
using System.Text.Json;
using Tessera.Engine.UI;
using Tessera.Game.Configs;
using Tessera.Game.DataAssets;

namespace Tessera.Game.Content;

/// <summary>
/// Reads the skin catalogue and its skins. A skin file holds "skinId", "skinName", "type" (tab 0 to 4),
/// "OrderNum", a drawing "style" (a "surface" such as "glossy" or "grain", its "pattern" strength and "accent"
/// colour, and the block's shape and light) and "activeSquareTexture": one entry per colour with "squareColor"
/// (1 Red to 7 Purple) and the block's "color" as "#RRGGBB"; the pictures are painted from these.
/// </summary>
internal static class SkinAssetReader
{
    public const string CatalogueFile = "Skins/catalogue.json";
    public const string DefaultSkinId = "DEFAULT";

    public static SquareTextureSkinContainer ReadCatalogue(string assetsFolder)
    {
        var catalogue = AssetJson.Load(assetsFolder, CatalogueFile);
        var list = catalogue.Array(catalogue.Root, "squareTextureDatas", "squareTextureDatas");
        var entries = list.EnumerateArray().ToArray();
        var names = new string?[entries.Length];
        // Each entry ends with either a skin in its read slot or an exception here. A bad name is
        // stored rather than thrown, so a fault in an earlier skin file still comes first: with
        // entry 2 malformed and entry 5 blank, entry 2 is reported.
        var failures = new Exception?[entries.Length];
        for (var index = 0; index < entries.Length; index++)
        {
            var entry = entries[index];
            var path = $"squareTextureDatas[{index}]";
            if (entry.ValueKind != JsonValueKind.String || catalogue.Text(entry, path) is not { } name || string.IsNullOrWhiteSpace(name))
            {
                failures[index] = catalogue.Fail(path, $"must be the name of a skin file, not {AssetJson.Describe(entry)}.");
            }
            else
            {
                names[index] = name;
            }
        }

        // Painting the skins' pictures is most of the start-up's reading; each skin is painted on its own core. The
        // first fault in the catalogue's order is the one reported, as when they were read one by one.
        var read = new SquareTextureData?[entries.Length];
        // The body runs on several threads at once but writes only to its own index, so the arrays
        // need no lock. Whatever ReadSkin calls must likewise not change shared state.
        // Parallel.For returns after the iterations have finished, so the loop below sees complete
        // results.
        Parallel.For(0, entries.Length, index =>
        {
            if (names[index] is { } name)
            {
                try
                {
                    read[index] = ReadSkin(assetsFolder, "Skins/" + name);
                }
                catch (Exception failure)
                {
                    // Left to escape, the exception would reach the caller wrapped in an
                    // AggregateException, and later entries might not run.
                    failures[index] = failure;
                }
            }
        });
        var skins = new List<SquareTextureData>(entries.Length);
        for (var index = 0; index < entries.Length; index++)
        {
            if (failures[index] is { } failure)
            {
                // Rethrows the stored exception with its own type and the stack trace from the
                // worker, which a plain throw would overwrite.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
            }

            // Not null here: without a failure the name was usable and ReadSkin returned a skin.
            skins.Add(read[index]!);
        }

        // An empty catalogue also ends here, since the loops above then do nothing. The id must
        // match exactly, including case.
        if (!skins.Exists(skin => skin.skinId == DefaultSkinId))
        {
            throw catalogue.Fail("squareTextureDatas", $"lists no skin with the id \"{DefaultSkinId}\", which the board falls back on.");
        }

        return new SquareTextureSkinContainer(skins);
    }

    public static SquareTextureData ReadSkin(string assetsFolder, string relativePath)
    {
        var json = AssetJson.Load(assetsFolder, relativePath);
        var root = json.Root;
        var skin = new SquareTextureData
        {
            skinId = json.String(root, "skinId", "skinId"),
            skinName = json.String(root, "skinName", "skinName"),
            OrderNum = json.Int(root, "OrderNum", "OrderNum"),
        };
        if (skin.skinId.Length == 0)
        {
            throw json.Fail("skinId", "must not be empty.");
        }

        var type = json.Int(root, "type", "type");
        // The cast accepts any integer, so this check is what keeps undeclared values out of the
        // skin.
        if (!Enum.IsDefined((SquareTextureTypes)type))
        {
            throw json.Fail("type", $"must be a tab from 0 (Normal) to 4 (Flag), not {type}.");
        }

        skin.type = (SquareTextureTypes)type;
        var style = ReadStyle(json, json.Object(root, "style", "style"));
        var textures = json.Array(root, "activeSquareTexture", "activeSquareTexture");
        var index = 0;
        foreach (var entry in textures.EnumerateArray())
        {
            var path = $"activeSquareTexture[{index}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw json.Fail(path, $"must be an object, not {AssetJson.Describe(entry)}.");
            }

            var colorValue = json.Int(entry, "squareColor", path + ".squareColor");
            if (colorValue < (int)Config.SqaureColor.Red || colorValue > (int)Config.SqaureColor.Purple)
            {
                throw json.Fail(path + ".squareColor", $"must be a colour from 1 (Red) to 7 (Purple), not {colorValue}.");
            }

            var squareColor = (Config.SqaureColor)colorValue;
            var fill = ReadColor(json, entry, "color", path + ".color");
            skin.activeSquareTexture.Add(new SquareTextureData.TextureData
            {
                squareColor = squareColor,
                texture = BlockPainter.PaintBlock($"{skin.skinId}/{squareColor}", fill, style),
            });
            index++;
        }

        // The shop image uses the first four pictures in file order, so reordering the colour
        // entries changes it.
        var previews = skin.activeSquareTexture.Select(entry => entry.texture!).Take(4).ToList();
        skin.shopImage = BlockPainter.PaintPreview($"{skin.skinId}/shop", previews);
        return skin;
    }

    private static SkinStyle ReadStyle(AssetJson json, JsonElement style) => new(
        ReadSurface(json, style),
        json.Float(style, "cornerRadius", "style.cornerRadius", 0, 0.5f),
        json.Float(style, "bevel", "style.bevel", 0, 0.5f),
        json.Float(style, "highlight", "style.highlight", 0, 1),
        json.Float(style, "shadow", "style.shadow", 0, 1),
        json.Float(style, "gloss", "style.gloss", 0, 1),
        json.Float(style, "outline", "style.outline", 0, 1),
        json.Float(style, "pattern", "style.pattern", 0, 1),
        ReadColor(json, style, "accent", "style.accent"));

    /// <summary>
    /// Compares against the declared names without regard to case, so "Glossy" and "glossy" match
    /// alike, while a number given as text is refused, which Enum.Parse would accept.
    /// </summary>
    private static SkinSurface ReadSurface(AssetJson json, JsonElement style)
    {
        var name = json.String(style, "surface", "style.surface");
        foreach (var surface in Enum.GetValues<SkinSurface>())
        {
            if (string.Equals(name, surface.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                return surface;
            }
        }

        var known = string.Join(", ", Enum.GetNames<SkinSurface>().Select(label => label.ToLowerInvariant()));
        throw json.Fail("style.surface", $"must be one of {known}, not \"{name}\".");
    }

    private static Color ReadColor(AssetJson json, JsonElement owner, string name, string path)
    {
        var hex = json.String(owner, name, path);
        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException failure)
        {
            // Turns the parser's FormatException into an asset failure that names the field,
            // keeping the parser's message.
            throw json.Fail(path, failure.Message);
        }
    }
}
