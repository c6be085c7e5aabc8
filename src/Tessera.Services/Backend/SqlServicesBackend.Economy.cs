/*
 * Keeps each player's currency balances and inventory, and carries out the configured purchases
 * against them. Currency and purchase ids are resolved in Configuration before a transaction
 * opens; then Authorize turns the access token into a player id inside Read or Write. A cost or
 * reward names only an item id, so the code asks FindCurrency first: a match moves a row in
 * balances, anything else adds or removes rows in inventory_items. The helpers take the caller's
 * connection and transaction, so the steps of one purchase see each other's changes.
 */
using System.Data.Common;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Services.Backend;

internal sealed partial class SqlServicesBackend
{
    internal const int MaxInventoryPageSize = 100;

    public Task<long> GetBalanceAsync(string accessToken, string currencyId, CancellationToken cancellationToken = default)
    {
        // Resolved outside the delegate in a method that is not async, so an unknown currency
        // throws from the call itself, not through the returned task.
        var currency = RequireCurrency(currencyId);
        return Read(async (c, t) => await Balance(c, t, await Authorize(c, t, accessToken), currency), cancellationToken);
    }

    /// <summary>Sets the balance; one over the currency's maximum is an unprocessable transaction.</summary>
    public Task<long> SetBalanceAsync(string accessToken, string currencyId, long balance, CancellationToken cancellationToken = default)
    {
        var currency = RequireCurrency(currencyId);
        if (balance < 0)
        {
            throw new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.InvalidArgument, "A balance cannot be negative.");
        }

        // The maximum itself is allowed: with Max 1000, 1000 is stored and 1001 refused.
        // StoreBalance checks no range, so both checks have to come before it.
        if (balance > currency.Max)
        {
            throw new EconomyException(EconomyReasonCodes.Unprocessable, ServiceErrorCode.Unprocessable,
                $"The balance {balance} is over the maximum {currency.Max} of {currency.Id}.");
        }

        return Write(async (c, t) =>
        {
            await StoreBalance(c, t, await Authorize(c, t, accessToken), currency.Id, balance);
            return balance;
        }, cancellationToken);
    }

    /// <summary>A page of the player's items in the order they were acquired, after <paramref name="afterSequence"/>.</summary>
    public Task<StoredInventoryPage> GetInventoryAsync(string accessToken, int pageSize, long afterSequence, CancellationToken cancellationToken = default)
    {
        if (pageSize is < 1 or > MaxInventoryPageSize)
        {
            throw new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.InvalidArgument,
                $"The page size must lie between 1 and {MaxInventoryPageSize}.");
        }

        return Read(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            var items = new List<StoredInventoryItem>();
            // Asks for one row more than the page holds, to learn whether another page follows
            // without a count. With pageSize 20, 21 rows mean hasNext and the extra one is
            // dropped; 20 or fewer mean the end. Continuing after a seq rather than an offset
            // keeps later pages from shifting when earlier items are deleted.
            await using (var command = Command(c, t,
                "SELECT seq, instance_id, item_id, acquired_at FROM inventory_items WHERE player_id = @player AND seq > @after ORDER BY seq LIMIT @limit;",
                ("@player", playerId), ("@after", afterSequence), ("@limit", pageSize + 1)))
            await using (var reader = await command.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    items.Add(new StoredInventoryItem(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), FromMilliseconds(reader.GetInt64(3))));
                }
            }

            var hasNext = items.Count > pageSize;
            if (hasNext)
            {
                items.RemoveAt(items.Count - 1);
            }

            return new StoredInventoryPage(items, hasNext);
        }, cancellationToken);
    }

    public Task DeleteInventoryItemAsync(string accessToken, string instanceId, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        // The player id in the condition limits the delete to the caller's own items; another
        // player's instance id removes nothing and gets the same answer as an unknown one.
        var deleted = await Execute(c, t, "DELETE FROM inventory_items WHERE player_id = @player AND instance_id = @instance;",
            ("@player", await Authorize(c, t, accessToken)), ("@instance", instanceId));
        if (deleted == 0)
        {
            throw new EconomyException(EconomyReasonCodes.NotFound, ServiceErrorCode.EntityNotFound, $"The player holds no inventory item '{instanceId}'.");
        }

        // Write's delegate has to give a result; callers see only a plain Task.
        return true;
    }, cancellationToken);

    /// <summary>Whether the player's balances and inventory cover every cost of the purchase.</summary>
    public Task<bool> CanAffordAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default)
    {
        var purchase = RequirePurchase(purchaseId);
        return Read(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            // Costs naming one item twice must be covered together, as the purchase takes them.
            foreach (var costs in purchase.Costs.GroupBy(cost => cost.Item, StringComparer.Ordinal))
            {
                // With a balance of 100, costs of 60 and 50 in one currency sum to 110 and give
                // false, though each alone is covered. The cast to long keeps the sum from
                // overflowing an int.
                if (await Holding(c, t, playerId, costs.Key) < costs.Sum(cost => (long)cost.Amount))
                {
                    return false;
                }
            }

            // Also reached at once by a purchase without costs. Rewards are not weighed, so
            // PurchaseAsync can still refuse after a true here, when a reward would pass a
            // currency's maximum.
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Takes every cost and grants every reward in one transaction; anything it cannot do
    /// (a cost not covered, a reward over a maximum) refuses the whole purchase with 422.
    /// </summary>
    public Task<StoredPurchase> PurchaseAsync(string accessToken, string purchaseId, CancellationToken cancellationToken = default)
    {
        var purchase = RequirePurchase(purchaseId);
        return Write(async (c, t) =>
        {
            var playerId = await Authorize(c, t, accessToken);
            // The last balance of each currency the purchase touched. A currency that is both
            // spent and rewarded is overwritten, so it appears once, with its final value;
            // untouched currencies are absent.
            var balances = new Dictionary<string, long>(StringComparer.Ordinal);
            var spent = new List<string>();
            var granted = new List<StoredInventoryItem>();

            // Costs go first, so a reward cannot pay for its own purchase, and what is spent makes
            // room under the maximum. With Max 100 and a balance of 90, a cost of 20 and a reward
            // of 30 go 90, 70, 100 and pass; the other way round, 120 would be refused.
            foreach (var cost in purchase.Costs)
            {
                if (Configuration.FindCurrency(cost.Item) is { } currency)
                {
                    // Read afresh for each cost, so it includes what an earlier cost of the same
                    // currency took: from 100, a cost of 60 leaves 40, and a further 50 is
                    // refused.
                    var balance = await Balance(c, t, playerId, currency);
                    if (balance < cost.Amount)
                    {
                        throw Unprocessable($"The player cannot afford {cost.Amount} {currency.Id}.");
                    }

                    await StoreBalance(c, t, playerId, currency.Id, balance - cost.Amount);
                    balances[currency.Id] = balance - cost.Amount;
                }
                else
                {
                    spent.AddRange(await TakeItems(c, t, playerId, cost.Item, cost.Amount));
                }
            }

            foreach (var reward in purchase.Rewards)
            {
                if (Configuration.FindCurrency(reward.Item) is { } currency)
                {
                    var balance = await Balance(c, t, playerId, currency) + reward.Amount;
                    if (balance > currency.Max)
                    {
                        throw Unprocessable($"The reward would take {currency.Id} over its maximum {currency.Max}.");
                    }

                    await StoreBalance(c, t, playerId, currency.Id, balance);
                    balances[currency.Id] = balance;
                }
                else
                {
                    // An inventory item has no quantity: an amount of 3 becomes three rows, each
                    // with its own instance id.
                    for (var i = 0; i < reward.Amount; i++)
                    {
                        granted.Add(await GrantItem(c, t, playerId, reward.Item));
                    }
                }
            }

            return new StoredPurchase(purchase.Id, balances.ToList(), granted, spent);
        }, cancellationToken);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands at the call and the
    /// compiler knows the path ends there.
    /// </summary>
    private static EconomyException Unprocessable(string message) =>
        new(EconomyReasonCodes.Unprocessable, ServiceErrorCode.Unprocessable, message);

    private CurrencyConfig RequireCurrency(string currencyId) =>
        Configuration.FindCurrency(currencyId)
        ?? throw new EconomyException(EconomyReasonCodes.NotFound, ServiceErrorCode.EntityNotFound, $"There is no currency '{currencyId}'.");

    private VirtualPurchaseConfig RequirePurchase(string purchaseId) =>
        Configuration.FindPurchase(purchaseId)
        ?? throw new EconomyException(EconomyReasonCodes.NotFound, ServiceErrorCode.EntityNotFound, $"There is no virtual purchase '{purchaseId}'.");

    /// <summary>
    /// How much the player has in the unit that costs are counted in: the balance for a currency,
    /// otherwise the number of rows, since each row is one item.
    /// </summary>
    private Task<long> Holding(DbConnection c, DbTransaction t, string playerId, string itemId) =>
        Configuration.FindCurrency(itemId) is { } currency
            ? Balance(c, t, playerId, currency)
            : Sql.LongAsync(c, t, "SELECT COUNT(*) FROM inventory_items WHERE player_id = @player AND item_id = @item;",
                ("@player", playerId), ("@item", itemId));

    // A player who never touched a currency holds its initial value.
    private static async Task<long> Balance(DbConnection c, DbTransaction t, string playerId, CurrencyConfig currency) =>
        await Scalar(c, t, "SELECT balance FROM balances WHERE player_id = @player AND currency_id = @currency;",
            ("@player", playerId), ("@currency", currency.Id)) is { } stored
            ? Convert.ToInt64(stored, System.Globalization.CultureInfo.InvariantCulture)
            : currency.Initial;

    /// <summary>
    /// Writes the whole balance, not a change to it, and checks no limits; the caller works out the
    /// value within the same transaction. The first call for a currency creates the row, and from
    /// then on the configured initial value no longer counts for that player.
    /// </summary>
    private static Task<int> StoreBalance(DbConnection c, DbTransaction t, string playerId, string currencyId, long balance) =>
        Execute(c, t,
            """
            INSERT INTO balances (player_id, currency_id, balance) VALUES (@player, @currency, @balance)
            ON CONFLICT (player_id, currency_id) DO UPDATE SET balance = excluded.balance;
            """,
            ("@player", playerId), ("@currency", currencyId), ("@balance", balance));

    private async Task<StoredInventoryItem> GrantItem(DbConnection c, DbTransaction t, string playerId, string itemId)
    {
        // The item id, a dash and 12 random characters, so two copies of one item stay distinct.
        var instanceId = itemId + "-" + SecretTokens.NewId(12);
        // Taken once, so the time stored and the time returned are the same.
        var now = NowMilliseconds;
        // The database assigns seq, and RETURNING hands it back as the statement's scalar result.
        // Inventory pages and TakeItems both order by it.
        var sequence = await Sql.LongAsync(c, t,
            "INSERT INTO inventory_items (instance_id, player_id, item_id, acquired_at) VALUES (@instance, @player, @item, @now) RETURNING seq;",
            ("@instance", instanceId), ("@player", playerId), ("@item", itemId), ("@now", now));
        return new StoredInventoryItem(sequence, instanceId, itemId, FromMilliseconds(now));
    }

    private static async Task<List<string>> TakeItems(DbConnection c, DbTransaction t, string playerId, string itemId, int amount)
    {
        // The ids are gathered and the reader closed before the deletes run on the same
        // connection. Ordering by seq takes the oldest items first.
        var taken = new List<string>();
        await using (var command = Command(c, t, "SELECT instance_id FROM inventory_items WHERE player_id = @player AND item_id = @item ORDER BY seq LIMIT @amount;",
            ("@player", playerId), ("@item", itemId), ("@amount", amount)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                taken.Add(reader.GetString(0));
            }
        }

        // LIMIT caps the list at the amount, so it can only be short or exact. If 3 are needed and
        // 2 are held, this throws before an item of this cost is deleted.
        if (taken.Count < amount)
        {
            throw Unprocessable($"The player holds fewer than {amount} of {itemId}.");
        }

        foreach (var instanceId in taken)
        {
            // The instance id is enough here, since the ids were just read from this player's
            // rows; the returned list names the same items that are deleted.
            await Execute(c, t, "DELETE FROM inventory_items WHERE instance_id = @instance;", ("@instance", instanceId));
        }

        return taken;
    }
}
