/*
 * Loads the currencies, inventory items, virtual purchases and leaderboards from JSON and checks
 * them before a caller sees them. LoadBuiltIn reads the embedded resource and hands its text to
 * Parse, which deserializes it and then runs Validate, so a configuration returned by either has
 * passed the rules. A JSON error or a broken rule surfaces as InvalidDataException. The Find
 * methods look entries up by id and rely on the uniqueness that Validate enforces.
 */
using System.Reflection;
using System.Text.Json;

namespace Tessera.Services.Backend;

/// <summary>The services' own configuration, like a hosted dashboard's: economy and leaderboards.</summary>
internal sealed record ServicesConfiguration
{
    internal const string BuiltInResourceName = "Tessera.Services.Config.services.json";

    /// <summary>
    /// A JSON property without a matching member is refused, so a misspelt field fails the load
    /// instead of silently leaving a default. Names match by case: "currencies" does not fill
    /// Currencies, it is a fault.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public IReadOnlyList<CurrencyConfig> Currencies { get; init; } = [];

    public IReadOnlyList<InventoryItemConfig> InventoryItems { get; init; } = [];

    public IReadOnlyList<VirtualPurchaseConfig> VirtualPurchases { get; init; } = [];

    public IReadOnlyList<LeaderboardConfig> Leaderboards { get; init; } = [];

    public static ServicesConfiguration LoadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BuiltInResourceName)
            ?? throw new InvalidDataException($"The built-in configuration '{BuiltInResourceName}' is missing.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), "services.json");
    }

    /// <summary>Reads and checks a configuration; a fault names the source and the field.</summary>
    public static ServicesConfiguration Parse(string json, string source)
    {
        ServicesConfiguration config;
        try
        {
            // The JSON text "null" deserializes to null and is caught here; an empty text raises
            // JsonException and takes the path below.
            config = JsonSerializer.Deserialize<ServicesConfiguration>(json, ReadOptions) ?? throw new InvalidDataException($"{source}: the configuration is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }

        config.Validate(source);
        return config;
    }

    /// <summary>
    /// Compares ordinally, so case counts, and gives null for an unknown id, which the caller must
    /// handle.
    /// </summary>
    public CurrencyConfig? FindCurrency(string id) => Currencies.FirstOrDefault(c => c.Id == id);

    public InventoryItemConfig? FindInventoryItem(string id) => InventoryItems.FirstOrDefault(i => i.Id == id);

    public VirtualPurchaseConfig? FindPurchase(string id) => VirtualPurchases.FirstOrDefault(p => p.Id == id);

    public LeaderboardConfig? FindLeaderboard(string id) => Leaderboards.FirstOrDefault(l => l.Id == id);

    private void Validate(string source)
    {
        // Currencies and inventory items share this set, so no id can mean both: a cost or reward
        // names only an id, and its kind is found by looking that id up. The set must be full
        // before the purchases are checked against it.
        var itemIds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Currencies.Count; i++)
        {
            var c = Currencies[i];
            Require(!string.IsNullOrEmpty(c.Id) && itemIds.Add(c.Id), source, $"Currencies[{i}].Id", "must be unique and not empty");
            Require(c.Max > 0, source, $"Currencies[{i}].Max", "must be greater than 0");
            Require(c.Initial >= 0 && c.Initial <= c.Max, source, $"Currencies[{i}].Initial", "must lie between 0 and Max");
        }

        for (var i = 0; i < InventoryItems.Count; i++)
        {
            var item = InventoryItems[i];
            Require(!string.IsNullOrEmpty(item.Id) && itemIds.Add(item.Id), source, $"InventoryItems[{i}].Id", "must be unique and not empty");
            Require(item.CustomData is null || item.CustomData.Value.ValueKind == JsonValueKind.Object,
                source, $"InventoryItems[{i}].CustomData", "must be a JSON object");
        }

        // Purchases have their own set, so a purchase may carry the same id as a currency or item.
        var purchaseIds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < VirtualPurchases.Count; i++)
        {
            var p = VirtualPurchases[i];
            Require(!string.IsNullOrEmpty(p.Id) && purchaseIds.Add(p.Id), source, $"VirtualPurchases[{i}].Id", "must be unique and not empty");
            // Only rewards are required; a purchase with an empty cost list is valid and free.
            Require(p.Rewards.Count > 0, source, $"VirtualPurchases[{i}].Rewards", "must hold at least one reward");
            CheckEntries(p.Costs, $"VirtualPurchases[{i}].Costs");
            CheckEntries(p.Rewards, $"VirtualPurchases[{i}].Rewards");
        }

        var boardIds = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Leaderboards.Count; i++)
        {
            Require(!string.IsNullOrEmpty(Leaderboards[i].Id) && boardIds.Add(Leaderboards[i].Id),
                source, $"Leaderboards[{i}].Id", "must be unique and not empty");
        }

        void CheckEntries(IReadOnlyList<PurchaseEntryConfig> entries, string path)
        {
            for (var j = 0; j < entries.Count; j++)
            {
                Require(itemIds.Contains(entries[j].Item), source, $"{path}[{j}].Item", $"'{entries[j].Item}' is no currency or inventory item");
                Require(entries[j].Amount > 0, source, $"{path}[{j}].Amount", "must be greater than 0");
            }
        }
    }

    private static void Require(bool condition, string source, string field, string rule)
    {
        // Stops at the first broken rule, with a message such as "services.json: Currencies[0].Max
        // must be greater than 0."
        if (!condition)
        {
            throw new InvalidDataException($"{source}: {field} {rule}.");
        }
    }
}
