using System.Reflection;
using System.Text.Json;

namespace Tessera.Ads;

/// <summary>
/// The kit's settings: the consent form provider, how long initialisation takes, and the placements.
/// The built-in file is Config/ads.json; <see cref="Parse"/> reads one of your own. The format:
/// <code>
/// {
///   "consentFormProvider": "Tessera consent form",   // optional; null or absent: none
///   "initialisationDelaySeconds": 0.5,               // 0 to 60
///   "placements": [                                  // names unique, compared exactly
///     { "name": "BannerGameAd", "kind": "banner", "loadDelaySeconds": 1.0 },
///     { "name": "RewardedGameAd", "kind": "rewarded", "loadDelaySeconds": 1.5,
///       "countdownSeconds": 5, "allowSkip": false }   // countdown 1 to 60; both rewarded only
///   ]
/// }
/// </code>
/// Comments and trailing commas are allowed; an unknown field is an error, so a misspelt one is not silently dropped.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The game screen's banner in the built-in settings.</summary>
    public const string BannerGameAd = "BannerGameAd";

    /// <summary>The game-over popup's rewarded placement (the continue) in the built-in settings.</summary>
    public const string RewardedGameAd = "RewardedGameAd";

    /// <summary>The coin shop's rewarded placement in the built-in settings.</summary>
    public const string RewardedShopAd = "RewardedShopAd";

    private const string BuiltInResourceName = "Tessera.Ads.Config.ads.json";
    private const double MaxDelaySeconds = 60;
    private const int MaxCountdownSeconds = 60;

    private AdsSettings(string? consentFormProvider, TimeSpan initialisationDelay, IReadOnlyList<PlacementSettings> placements)
    {
        ConsentFormProvider = consentFormProvider;
        InitialisationDelay = initialisationDelay;
        Placements = placements;
    }

    /// <summary>The name of the consent form provider configured for the app, or null for none.</summary>
    public string? ConsentFormProvider { get; }

    public TimeSpan InitialisationDelay { get; }

    public IReadOnlyList<PlacementSettings> Placements { get; }

    /// <summary>Reads the settings built into the kit.</summary>
    public static AdsSettings LoadDefault()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BuiltInResourceName)
            ?? throw new InvalidDataException($"The built-in ads settings '{BuiltInResourceName}' are missing.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads and checks settings in the format above; a fault throws <see cref="AdsSettingsException"/> naming the field.</summary>
    public static AdsSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AdsSettingsException("(document)", "is not valid JSON: " + e.Message, e);
        }

        using (document)
        {
            var root = document.RootElement;
            RequireKind(root, "(document)", JsonValueKind.Object, "must be a JSON object");
            OnlyKnownFields(root, "", "consentFormProvider", "initialisationDelaySeconds", "placements");

            string? consent = null;
            if (root.TryGetProperty("consentFormProvider", out var consentElement) && consentElement.ValueKind != JsonValueKind.Null)
            {
                RequireKind(consentElement, "consentFormProvider", JsonValueKind.String, "must be a name or null");
                consent = Text(consentElement, "consentFormProvider");
                if (string.IsNullOrWhiteSpace(consent))
                {
                    throw new AdsSettingsException("consentFormProvider", "must not be empty; use null for none");
                }
            }

            var initialisationDelay = ReadDelay(root, "initialisationDelaySeconds", "initialisationDelaySeconds");
            var placementsElement = Required(root, "placements", "placements");
            RequireKind(placementsElement, "placements", JsonValueKind.Array, "must be an array of placements");

            var placements = new List<PlacementSettings>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var element in placementsElement.EnumerateArray())
            {
                var placement = ReadPlacement(element, $"placements[{index}]");
                if (!names.Add(placement.Name))
                {
                    throw new AdsSettingsException($"placements[{index}].name", $"repeats the placement name \"{placement.Name}\"");
                }

                placements.Add(placement);
                index++;
            }

            return new AdsSettings(consent, initialisationDelay, placements);
        }
    }

    /// <summary>The placement of that exact name (ordinal, case-sensitive), or null.</summary>
    public PlacementSettings? FindPlacement(string name)
    {
        foreach (var placement in Placements)
        {
            if (string.Equals(placement.Name, name, StringComparison.Ordinal))
            {
                return placement;
            }
        }

        return null;
    }

    private static PlacementSettings ReadPlacement(JsonElement element, string path)
    {
        RequireKind(element, path, JsonValueKind.Object, "must be a JSON object");
        // Before any field is looked up by name: a lookup decodes the names and would fail on a broken one.
        FieldNames(element, path + ".");
        var nameElement = Required(element, "name", path + ".name");
        RequireKind(nameElement, path + ".name", JsonValueKind.String, "must be a text");
        var name = Text(nameElement, path + ".name");
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new AdsSettingsException(path + ".name", "must not be empty");
        }

        var kindElement = Required(element, "kind", path + ".kind");
        var kind = kindElement.ValueKind == JsonValueKind.String ? Text(kindElement, path + ".kind") : null;
        var loadDelay = ReadDelay(element, "loadDelaySeconds", path + ".loadDelaySeconds");
        switch (kind)
        {
            case "banner":
                OnlyKnownFields(element, path + ".", "name", "kind", "loadDelaySeconds");
                return new PlacementSettings(name, AdKind.Banner, loadDelay, 0, false);
            case "rewarded":
                OnlyKnownFields(element, path + ".", "name", "kind", "loadDelaySeconds", "countdownSeconds", "allowSkip");
                var countdownElement = Required(element, "countdownSeconds", path + ".countdownSeconds");
                if (countdownElement.ValueKind != JsonValueKind.Number || !countdownElement.TryGetInt32(out var countdown) || countdown < 1 || countdown > MaxCountdownSeconds)
                {
                    throw new AdsSettingsException(path + ".countdownSeconds", $"must be a whole number of seconds from 1 to {MaxCountdownSeconds}");
                }

                var skipElement = Required(element, "allowSkip", path + ".allowSkip");
                if (skipElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw new AdsSettingsException(path + ".allowSkip", "must be true or false");
                }

                return new PlacementSettings(name, AdKind.Rewarded, loadDelay, countdown, skipElement.GetBoolean());
            default:
                throw new AdsSettingsException(path + ".kind", "must be \"banner\" or \"rewarded\"");
        }
    }

    private static TimeSpan ReadDelay(JsonElement parent, string property, string path)
    {
        var element = Required(parent, property, path);
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var seconds) || seconds < 0 || seconds > MaxDelaySeconds)
        {
            throw new AdsSettingsException(path, $"must be a number of seconds from 0 to {MaxDelaySeconds}");
        }

        return TimeSpan.FromSeconds(seconds);
    }

    private static JsonElement Required(JsonElement parent, string property, string path) =>
        parent.TryGetProperty(property, out var value) ? value : throw new AdsSettingsException(path, "is missing");

    private static void RequireKind(JsonElement element, string path, JsonValueKind kind, string problem)
    {
        if (element.ValueKind != kind)
        {
            throw new AdsSettingsException(path, problem);
        }
    }

    private static void OnlyKnownFields(JsonElement element, string prefix, params string[] known)
    {
        foreach (var name in FieldNames(element, prefix))
        {
            if (Array.IndexOf(known, name) < 0)
            {
                throw new AdsSettingsException(prefix + name, "is not a known field");
            }
        }
    }

    // JSON may escape half of a surrogate pair ("\uD800"), which no .NET text can hold: the reader's own
    // InvalidOperationException becomes a settings fault naming the field.
    private static string Text(JsonElement element, string path)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new AdsSettingsException(path, "is not valid Unicode text (it escapes half of a surrogate pair)");
        }
    }

    private static List<string> FieldNames(JsonElement element, string prefix)
    {
        var names = new List<string>();
        foreach (var property in element.EnumerateObject())
        {
            try
            {
                names.Add(property.Name);
            }
            catch (InvalidOperationException)
            {
                throw new AdsSettingsException(prefix + RawName(property), "is not valid Unicode text (it escapes half of a surrogate pair)");
            }
        }

        return names;
    }

    // The name as the file spells it, escapes and all, so the fault can be found in the file.
    private static string RawName(JsonProperty property)
    {
        var raw = property.ToString();
        var end = 1;
        while (end < raw.Length && raw[end] != '"')
        {
            end += raw[end] == '\\' ? 2 : 1;
        }

        return raw.Length > 1 && raw[0] == '"' ? raw[1..Math.Min(end, raw.Length)] : raw;
    }
}
