/*
 * Keeps each player's currency balances and inventory, and carries out virtual purchases against
 * them. Public methods look up the configured currency or purchase first, then open a Read or
 * Write transaction in which Authorize turns the access token into a player id. An id that the
 * configuration knows as a currency is handled as a balance, and any other id as inventory rows.
 * Purchase relies on its single Write call to make all its changes stand or fall together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessera.Services.Core;
using Tessera.Services.Economy;

namespace Tessera.Services.Backend;

internal sealed partial class EmbeddedBackend
{
    /// <summary>
    /// The largest page a caller may ask for; the query itself reads one row more.
    /// </summary>
    internal const int MaxInventoryPageSize = 100;

    public long GetBalance(string accessToken, string currencyId)
    {
        // Looked up before the transaction, so an unknown currency is reported even when the
        // access token is bad.
        var currency = RequireCurrency(currencyId);
        return Read((c, t) => Balance(c, t, Authorize(c, t, accessToken), currency));
    }

    /// <summary>Sets the balance; one over the currency's maximum is an unprocessable transaction.</summary>
    public long SetBalance(string accessToken, string currencyId, long balance)
    {
        var currency = RequireCurrency(currencyId);
        // Zero and the maximum are both allowed: with a maximum of 100, 100 is stored and 101 is
        // refused. Both checks run before the token is looked at.
        if (balance < 0)
        {
            throw new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.InvalidArgument, "A balance cannot be negative.");
        }

        if (balance > currency.Max)
        {
            throw new EconomyException(EconomyReasonCodes.Unprocessable, ServiceErrorCode.Unprocessable,
                $"The balance {balance} is over the maximum {currency.Max} of {currency.Id}.");
        }

        return Write((c, t) =>
        {
            // Authorize is evaluated as an argument, so a bad token throws before anything is
            // stored.
            StoreBalance(c, t, Authorize(c, t, accessToken), currency.Id, balance);
            return balance;
        });
    }

    /// <summary>A page of the player's items in the order they were acquired, after <paramref name="afterSequence"/>.</summary>
    public StoredInventoryPage GetInventory(string accessToken, int pageSize, long afterSequence)
    {
        if (pageSize is < 1 or > MaxInventoryPageSize)
        {
            throw new EconomyException(EconomyReasonCodes.BadRequest, ServiceErrorCode.InvalidArgument,
                $"The page size must lie between 1 and {MaxInventoryPageSize}.");
        }

        return Read((c, t) =>
        {
            var playerId = Authorize(c, t, accessToken);
            var items = new List<StoredInventoryItem>();
            // Asks for one row more than the page holds to learn whether another page follows. For
            // a page size of 20 the limit is 21; if 21 rows come back, hasNext is true and the
            // last is dropped. Continuing after a sequence number instead of an offset keeps pages
            // from shifting when earlier items are deleted.
            using var command = Command(c, t,
                "SELECT seq, instance_id, item_id, acquired_at FROM inventory_items WHERE player_id = $player AND seq > $after ORDER BY seq LIMIT $limit;",
                ("$player", playerId), ("$after", afterSequence), ("$limit", pageSize + 1));
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                items.Add(new StoredInventoryItem(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), FromMilliseconds(reader.GetInt64(3))));
            }

            var hasNext = items.Count > pageSize;
            if (hasNext)
            {
                items.RemoveAt(items.Count - 1);
            }

            return new StoredInventoryPage(items, hasNext);
        });
    }

    public void DeleteInventoryItem(string accessToken, string instanceId) => Write((c, t) =>
    {
        // The player id is part of the condition, so another player's item matches no row and is
        // reported as not found.
        var deleted = Execute(c, t, "DELETE FROM inventory_items WHERE player_id = $player AND instance_id = $instance;",
            ("$player", Authorize(c, t, accessToken)), ("$instance", instanceId));
        if (deleted == 0)
        {
            throw new EconomyException(EconomyReasonCodes.NotFound, ServiceErrorCode.EntityNotFound, $"The player holds no inventory item '{instanceId}'.");
        }
    });

    /// <summary>Whether the player's balances and inventory cover every cost of the purchase.</summary>
    public bool CanAfford(string accessToken, string purchaseId)
    {
        // An unknown purchase throws here; false means only that the costs are not covered.
        var purchase = RequirePurchase(purchaseId);
        return Read((c, t) =>
        {
            var playerId = Authorize(c, t, accessToken);
            // Costs naming one item twice must be covered together, as the purchase takes them.
            return purchase.Costs.GroupBy(cost => cost.Item, StringComparer.Ordinal)
                .All(costs => Holding(c, t, playerId, costs.Key) >= costs.Sum(cost => (long)cost.Amount));
        });
    }

    /// <summary>
    /// Takes every cost and grants every reward in one transaction; anything it cannot do
    /// (a cost not covered, a reward over a maximum) refuses the whole purchase with 422.
    /// </summary>
    public StoredPurchase Purchase(string accessToken, string purchaseId)
    {
        var purchase = RequirePurchase(purchaseId);
        return Write((c, t) =>
        {
            var playerId = Authorize(c, t, accessToken);
            // Keyed by currency and overwritten at each step, so a currency that is both spent and
            // rewarded is reported once, with its final balance.
            var balances = new Dictionary<string, long>(StringComparer.Ordinal);
            var spent = new List<string>();
            var granted = new List<StoredInventoryItem>();

            // Costs go before rewards, so a reward cannot help pay for its own purchase, while
            // spending can make room for it. With a balance of 90 and a maximum of 100, a cost of
            // 50 and a reward of 60 pass through 40 and end at 100.
            foreach (var cost in purchase.Costs)
            {
                if (Configuration.FindCurrency(cost.Item) is { } currency)
                {
                    // Read afresh for each cost, so a repeated currency sees what was already
                    // taken: with a balance of 10 and two costs of 6, the second finds 4 and
                    // refuses the purchase.
                    var balance = Balance(c, t, playerId, currency);
                    if (balance < cost.Amount)
                    {
                        // Earlier costs may already be written at this point; the exception has to
                        // leave the Write call for them to be undone.
                        throw Unprocessable($"The player cannot afford {cost.Amount} {currency.Id}.");
                    }

                    StoreBalance(c, t, playerId, currency.Id, balance - cost.Amount);
                    balances[currency.Id] = balance - cost.Amount;
                }
                else
                {
                    // TakeItems throws when too few are held, so the ids added here are those of
                    // items really removed.
                    spent.AddRange(TakeItems(c, t, playerId, cost.Item, cost.Amount));
                }
            }

            foreach (var reward in purchase.Rewards)
            {
                if (Configuration.FindCurrency(reward.Item) is { } currency)
                {
                    var balance = Balance(c, t, playerId, currency) + reward.Amount;
                    // Only the balance after the reward is compared, and reaching the maximum
                    // exactly is allowed.
                    if (balance > currency.Max)
                    {
                        throw Unprocessable($"The reward would take {currency.Id} over its maximum {currency.Max}.");
                    }

                    StoreBalance(c, t, playerId, currency.Id, balance);
                    balances[currency.Id] = balance;
                }
                else
                {
                    // Items do not stack: a reward of 3 makes three rows, each with its own
                    // instance id.
                    for (var i = 0; i < reward.Amount; i++)
                    {
                        granted.Add(GrantItem(c, t, playerId, reward.Item));
                    }
                }
            }

            return new StoredPurchase(purchase.Id, balances.ToList(), granted, spent);
        });
    }

    /// <summary>
    /// Only builds the exception; callers throw it themselves, which lets the compiler see that the
    /// path ends there.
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
    /// Gives a currency's balance or the number of inventory rows, so CanAfford can compare either
    /// kind with a cost in the same way.
    /// </summary>
    private long Holding(SqliteConnection c, SqliteTransaction t, string playerId, string itemId) =>
        Configuration.FindCurrency(itemId) is { } currency
            ? Balance(c, t, playerId, currency)
            : Convert.ToInt64(Scalar(c, t, "SELECT COUNT(*) FROM inventory_items WHERE player_id = $player AND item_id = $item;",
                ("$player", playerId), ("$item", itemId)), CultureInfo.InvariantCulture);

    // A player who never touched a currency holds its initial value.
    private static long Balance(SqliteConnection c, SqliteTransaction t, string playerId, CurrencyConfig currency) =>
        Scalar(c, t, "SELECT balance FROM balances WHERE player_id = $player AND currency_id = $currency;",
            ("$player", playerId), ("$currency", currency.Id)) is { } stored
            ? Convert.ToInt64(stored, CultureInfo.InvariantCulture)
            : currency.Initial;

    /// <summary>
    /// Inserts the first balance and overwrites later ones. Once a row exists, even one holding
    /// zero, the currency's initial value no longer applies to this player.
    /// </summary>
    private static void StoreBalance(SqliteConnection c, SqliteTransaction t, string playerId, string currencyId, long balance) =>
        Execute(c, t,
            """
            INSERT INTO balances (player_id, currency_id, balance) VALUES ($player, $currency, $balance)
            ON CONFLICT (player_id, currency_id) DO UPDATE SET balance = excluded.balance;
            """,
            ("$player", playerId), ("$currency", currencyId), ("$balance", balance));

    private StoredInventoryItem GrantItem(SqliteConnection c, SqliteTransaction t, string playerId, string itemId)
    {
        var instanceId = itemId + "-" + SecretTokens.NewId(12);
        // Read once, so the stored row and the returned item carry the same time.
        var now = NowMilliseconds;
        Execute(c, t, "INSERT INTO inventory_items (instance_id, player_id, item_id, acquired_at) VALUES ($instance, $player, $item, $now);",
            ("$instance", instanceId), ("$player", playerId), ("$item", itemId), ("$now", now));
        // SQLite keeps this value per connection, so it must be read on the same connection before
        // any other insert. It is returned as the item's seq, the number GetInventory pages by.
        var sequence = Convert.ToInt64(Scalar(c, t, "SELECT last_insert_rowid();"), CultureInfo.InvariantCulture);
        return new StoredInventoryItem(sequence, instanceId, itemId, FromMilliseconds(now));
    }

    /// <summary>
    /// Removes the player's oldest matching items first and returns their instance ids.
    /// </summary>
    private static List<string> TakeItems(SqliteConnection c, SqliteTransaction t, string playerId, string itemId, int amount)
    {
        var taken = new List<string>();
        // The ids are collected and the reader closed before any row is deleted, so the deletes
        // cannot disturb a query that is still running.
        using (var command = Command(c, t, "SELECT instance_id FROM inventory_items WHERE player_id = $player AND item_id = $item ORDER BY seq LIMIT $amount;",
            ("$player", playerId), ("$item", itemId), ("$amount", amount)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                taken.Add(reader.GetString(0));
            }
        }

        // Checked before the first delete: with 2 items held and 3 needed, the limit of 3 yields 2
        // rows and nothing is removed here.
        if (taken.Count < amount)
        {
            throw Unprocessable($"The player holds fewer than {amount} of {itemId}.");
        }

        foreach (var instanceId in taken)
        {
            // The instance id is enough here, because the ids were just selected for this player
            // in the same transaction.
            Execute(c, t, "DELETE FROM inventory_items WHERE instance_id = $instance;", ("$instance", instanceId));
        }

        return taken;
    }
}
