using System.Collections;
using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.Timing;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Utility;
using Tessera.Services.Economy;

namespace Tessera.Game.OrviaServices;

/// <summary>
/// The one long-lived owner of the player's state: coins, scores, leaderboard standing, selected skin, the skins'
/// virtual purchases and the cached owned skins. Others read its properties through <see cref="Instance"/> and ask
/// for changes through <see cref="GameEvents"/> and <see cref="PersistenceEvents"/>. Everything runs on the main thread.
/// Singleton: the first one created keeps its object across scene loads; a later one destroys its own object.
/// </summary>
public sealed class PlayerDataManager : Component
{
    public const string CoinAmountKey = "CoinAmount";
    public const string CurrentSelectedSkinKey = "SelectedSkin";

    // Coins counted that the hosted balance has not confirmed yet, and the balance write in flight with the
    // coins it carries: kept on the device at once, so neither a quit nor a kill of the process loses them.
    public const string UnconfirmedCoinsKey = "UnconfirmedCoins";
    public const string CoinPushTargetKey = "CoinPushTarget";
    public const string CoinPushCarriedKey = "CoinPushCarried";

    // A new best score not yet stored in the player's cloud save, one key per player id: kept on the device the
    // moment it is reached, so a kill in the middle of a game does not lose it, and pushed at the next chance.
    public const string PendingBestScoreKeyPrefix = "PendingBestScore:";

    /// <summary>Told once when the device cannot store the player's data (a full disk), until it can again.</summary>
    public const string NotStoredNotice = "Your coins could not be saved on this computer (is the disk full?). They are kept while the game runs and saved as soon as it can.";
    private const string DefaultSkinId = "DEFAULT";
    private const float CloudSaveIntervalSeconds = 60f;

    // Serialises the owned-skins query of this manager; continuations after the wait resume on the main thread.
    private readonly SemaphoreSlim inventoryFetchLock = new(1, 1);

    private bool isCoinAmountDirty;

    // Coins added since the last coin push: a loaded balance does not know them, so it is combined with them.
    private long unpushedCoins;

    // Coins counted and not yet confirmed by a hosted balance write; what survives to the next run.
    private long unconfirmedCoins;
    private bool isBestScoreDirty;
    private bool isPlayerOwnedSkinDirty = true;

    // Counts purchases, so a read that began before a purchase does not mark the cache fresh.
    private int ownedSkinsGeneration;
    private List<SkinDTO> playerOwnedSkins = [];

    private static PlayerDataManager? s_instance;

    public static PlayerDataManager? Instance => s_instance;

    public long CoinAmount { get; private set; }

    public long BestScore { get; private set; }

    public long CurrentScore { get; private set; }

    public long PlayerDefaultLeaderboardScore { get; private set; }

    public long PlayerDefaultLeaderboardPosition { get; private set; }

    public string CurrentSelectedSkinId { get; private set; } = DefaultSkinId;

    public List<VirtualPurchase>? SkinPurchases { get; private set; }

    public bool IsPurchasesLoaded { get; private set; }

    /// <summary>A read of the cloud best score has succeeded in this run (found or missing key): until then the
    /// best score here may be lower than the stored one and must not overwrite it.</summary>
    public bool IsBestScoreLoaded { get; private set; }

    /// <summary>The leaderboard client has reported the player's own standing in this run; until then the
    /// standing above is no more than its starting value.</summary>
    public bool HasLeaderboardStanding { get; private set; }

    /// <summary>The context the scene that made this manager was built from; it holds the services kit.</summary>
    public GameContext? Context;

    /// <summary>Where the owned-skins query reads the hosted inventory: the context's, once its services are up.</summary>
    public IPlayerInventoryReader? InventoryReader => Context?.CurrentInventoryReader;

    protected override void OnCreated()
    {
        if (!Singleton.TryClaim(ref s_instance, this))
        {
            return;
        }

        LoadCoinAmountLocally();
        LoadCurrentSelecteSkin();
        unconfirmedCoins = Host.Preferences.GetInt(UnconfirmedCoinsKey, 0);
        Host.Preferences.WriteFailing += TellNotStored;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            Host.Preferences.WriteFailing -= TellNotStored;
        }
    }

    protected override void OnEnabled()
    {
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud += SetPlayerCoinFromLoad;
        PersistenceEvents.OnPlayerBestScoreLoadedCloud += SetPlayerBestScoreFromLoad;
        PersistenceEvents.OnDefaultLeaderBoardPositionLoaded += SetDefaultLeaderBoardPositionsFromLoad;
        PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud += SetPlayerPurchasesAvailableFromLoad;
        PersistenceEvents.OnPlayerSelectCurrentSkin += SetCurrentSkin;
        PersistenceEvents.OnPlayerBoughtSkin += PlayerBoughtSkin;
        PersistenceEvents.ForceSaveToCloud += SaveToCloud;
        GameEvents.AddCoinToPlayer += AddCoins;
        GameEvents.AddScores += AddToCurrentScore;
        GameEvents.GameOver += SaveToCloud;
    }

    protected override void OnDisabled()
    {
        PersistenceEvents.OnPlayerCoinAmountLoadedCloud -= SetPlayerCoinFromLoad;
        PersistenceEvents.OnPlayerBestScoreLoadedCloud -= SetPlayerBestScoreFromLoad;
        PersistenceEvents.OnDefaultLeaderBoardPositionLoaded -= SetDefaultLeaderBoardPositionsFromLoad;
        PersistenceEvents.OnPlayerPurchasesAvailableLoadedCloud -= SetPlayerPurchasesAvailableFromLoad;
        PersistenceEvents.OnPlayerSelectCurrentSkin -= SetCurrentSkin;
        PersistenceEvents.OnPlayerBoughtSkin -= PlayerBoughtSkin;
        PersistenceEvents.ForceSaveToCloud -= SaveToCloud;
        GameEvents.AddScores -= AddToCurrentScore;
        GameEvents.AddCoinToPlayer -= AddCoins;
        GameEvents.GameOver -= SaveToCloud;
    }

    protected override void OnStarted() => StartRoutine(PeriodicCloudSave());

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveCoinAmountLocally();
            SaveCoinAmountToCloud();
            SaveBestScoreToCloud();
        }
    }

    // The best score lives only in the cloud: a new one is pushed too, or a quit in the middle of a game loses it.
    protected override void OnApplicationQuit()
    {
        SaveCoinAmountLocally();
        SaveCoinAmountToCloud();
        SaveBestScoreToCloud();
    }

    /// <summary>
    /// The skins the player owns, read from the hosted inventory at the first query and after each purchase; every
    /// caller gets the same cached list, which is never changed in place. One query runs at a time. A failure reaches
    /// the caller and leaves the cache stale.
    /// </summary>
    public async Task<List<SkinDTO>> GetPlayerOwnedSkinsAsync()
    {
        await inventoryFetchLock.WaitAsync();
        try
        {
            if (isPlayerOwnedSkinDirty)
            {
                var generation = ownedSkinsGeneration;
                var reader = InventoryReader ?? throw new InvalidOperationException("The hosted economy is not connected.");
                var items = await reader.ReadFirstPageAsync();
                var skins = new List<SkinDTO>(items.Count);
                foreach (var item in items)
                {
                    skins.Add(SkinDTO.FromInventoryItem(item.InventoryItemId, item.CustomDataJson));
                }

                foreach (var skin in skins)
                {
                    Log.Info(skin.ToString());
                }

                playerOwnedSkins = skins;
                isPlayerOwnedSkinDirty = generation != ownedSkinsGeneration;
            }
        }
        finally
        {
            inventoryFetchLock.Release();
        }

        return playerOwnedSkins;
    }

    /// <summary>The last virtual purchase whose first reward is the skin (ordinal comparison); null when none is.</summary>
    public VirtualPurchase? GetVirtualPurchaseFromSkinId(string skinId)
    {
        VirtualPurchase? found = null;
        foreach (var purchase in SkinPurchases ?? [])
        {
            if (purchase.Rewards.Count > 0 && string.Equals(purchase.Rewards[0].Item.Id, skinId, StringComparison.Ordinal))
            {
                found = purchase;
            }
        }

        return found;
    }

    /// <summary>Coins counted that no hosted balance write has confirmed yet.</summary>
    public long UnconfirmedCoins => unconfirmedCoins;

    /// <summary>
    /// A hosted balance was read or written: when it is what the last recorded write aimed at, that write landed
    /// (perhaps in a run that ended before it heard so) and its coins are confirmed. Returns the count the game
    /// should show for this balance: the balance plus the coins handed to writes that have not been confirmed.
    /// </summary>
    public long BalanceSeen(long hostedBalance)
    {
        if (Host.Preferences.HasKey(CoinPushTargetKey))
        {
            if (hostedBalance == Host.Preferences.GetInt(CoinPushTargetKey))
            {
                unconfirmedCoins = Math.Max(0, unconfirmedCoins - Host.Preferences.GetInt(CoinPushCarriedKey));
            }

            Host.Preferences.DeleteKey(CoinPushTargetKey);
            Host.Preferences.DeleteKey(CoinPushCarriedKey);
            SaveUnconfirmedCoins();
        }

        return hostedBalance + Math.Max(0, unconfirmedCoins - unpushedCoins);
    }

    /// <summary>
    /// The coin client is about to write the balance: the count is computed now, from the balance just read and
    /// every coin not yet confirmed, and the write is recorded on the device before it is sent.
    /// </summary>
    public long BeginCoinPush(long hostedBalance)
    {
        BalanceSeen(hostedBalance);
        var target = hostedBalance + unconfirmedCoins;
        Host.Preferences.SetInt(CoinPushTargetKey, ClampToInt(target));
        Host.Preferences.SetInt(CoinPushCarriedKey, ClampToInt(unconfirmedCoins));
        Host.Preferences.Flush();
        return target;
    }

    /// <summary>A balance write failed: its coins stay unconfirmed and the next push carries them.</summary>
    public void CoinPushFailed() => isCoinAmountDirty |= unconfirmedCoins > 0;

    /// <summary>
    /// A balance write was refused at the currency's maximum: of the coins it carried, those beyond what fits under
    /// the maximum are dropped for good (all of them when the refusal had another cause), so the refusal is not sent
    /// again at every load, save and quit. Returns how many were dropped.
    /// </summary>
    public long CoinPushRefusedAtMaximum(long hostedBalance, long maximum)
    {
        var carried = Math.Min(unconfirmedCoins, Host.Preferences.GetInt(CoinPushCarriedKey, ClampToInt(unconfirmedCoins)));
        var fits = Math.Clamp(maximum - hostedBalance, 0, carried);
        var dropped = fits < carried ? carried - fits : carried;
        unconfirmedCoins -= dropped;
        Host.Preferences.DeleteKey(CoinPushTargetKey);
        Host.Preferences.DeleteKey(CoinPushCarriedKey);
        SaveUnconfirmedCoins();
        isCoinAmountDirty |= unconfirmedCoins > 0;
        return dropped;
    }

    /// <summary>After a load: coins that no write has confirmed (a quit or a kill came first) are pushed now.</summary>
    public void PushUnconfirmedCoins()
    {
        if (unconfirmedCoins > 0)
        {
            isCoinAmountDirty = true;
            SaveCoinAmountToCloud();
        }
    }

    /// <summary>
    /// Another player has signed in: the owned skins and the best score held here are the previous player's, so
    /// the cloud best score counts as unread again, and no write of it may go out until the new player's is read.
    /// </summary>
    internal void PlayerSwitched()
    {
        ForgetOwnedSkins();
        IsBestScoreLoaded = false;
    }

    /// <summary>The cloud save now holds <paramref name="score"/> as the signed-in player's best: a kept best score
    /// of that player's that it covers is no longer needed.</summary>
    public void BestScoreStored(long score)
    {
        if (PendingBestScoreKey() is { } key && ReadPendingBestScore(key) is { } pending && pending <= score)
        {
            Host.Preferences.DeleteKey(key);
            Host.Preferences.SaveAtEndOfFrame();
        }
    }

    private void AddCoins(int amount)
    {
        CoinAmount += amount;
        unpushedCoins += amount;
        unconfirmedCoins += amount;
        isCoinAmountDirty = true;
        StoreCoinsAtEndOfFrame();
        PersistenceEvents.OnPlayerCoinAmountUpdateDisplay?.Invoke();
    }

    private void AddToCurrentScore(int score)
    {
        CurrentScore += score;
        PersistenceEvents.OnPlayerCurrentScoreUpdateDisplay?.Invoke();
        if (CurrentScore > BestScore)
        {
            BestScore = CurrentScore;
            isBestScoreDirty = true;
            KeepBestScoreLocally();
            PersistenceEvents.OnPlayerBestScoreUpdateDisplay?.Invoke();
        }
    }

    private void SetPlayerCoinFromLoad(long amount)
    {
        // The hosted balance has not seen the coins counted since the last push; keep them on top of it.
        CoinAmount = amount + unpushedCoins;
        PersistenceEvents.OnPlayerCoinAmountUpdateDisplay?.Invoke();
    }

    private void SetPlayerBestScoreFromLoad(long score)
    {
        var key = PendingBestScoreKey();
        var pending = key is null ? null : ReadPendingBestScore(key);
        var restore = !IsBestScoreLoaded && pending > score;
        BestScore = score;
        IsBestScoreLoaded = true;
        if (restore)
        {
            // The first read of this player's best in this run finds it below one they reached and that never
            // reached the cloud save (a run that was killed or lost its connection, a write held back for want of
            // this read): it is theirs, and it goes to the cloud save, then the leaderboard, now. Later loads
            // replace the best score as loads do.
            BestScore = pending!.Value;
            isBestScoreDirty = true;
        }
        else if (pending is not null)
        {
            Host.Preferences.DeleteKey(key!);
            Host.Preferences.SaveAtEndOfFrame();
        }

        PersistenceEvents.OnPlayerBestScoreUpdateDisplay?.Invoke();
        if (restore)
        {
            SaveBestScoreToCloud();
        }
    }

    private void SetDefaultLeaderBoardPositionsFromLoad(long score, long position)
    {
        PlayerDefaultLeaderboardScore = score;
        PlayerDefaultLeaderboardPosition = position;
        HasLeaderboardStanding = true;
        PersistenceEvents.OnDefaultLeaderBoardPositionAndScoreUpdateDisplay?.Invoke();
    }

    private void SetPlayerPurchasesAvailableFromLoad(List<VirtualPurchase> purchaseDefinitions)
    {
        SkinPurchases = purchaseDefinitions;
        IsPurchasesLoaded = true;
        // A shop opened before the purchases arrived fills now.
        PersistenceEvents.OnPlayerPurchasesAvailableInstantiated?.Invoke();
    }

    private void SetCurrentSkin(string skinId)
    {
        CurrentSelectedSkinId = skinId;
        SaveCurrentSelectedSkin();
    }

    private void PlayerBoughtSkin() => ForgetOwnedSkins();

    /// <summary>The next owned-skins query reads the hosted inventory again: after a purchase, and when another player
    /// signed in, whose skins the cached list is not.</summary>
    internal void ForgetOwnedSkins()
    {
        isPlayerOwnedSkinDirty = true;
        ownedSkinsGeneration++;
    }

    private void SaveToCloud()
    {
        SaveCoinAmountToCloud();
        SaveBestScoreToCloud();
        CurrentScore = 0;
    }

    private void SaveCoinAmountToCloud()
    {
        // With no coin client to take the push, the mark stays so a later push still carries these coins.
        if (!isCoinAmountDirty || PersistenceEvents.OnPlayerCoinAmountUpdateCloud is not { } push)
        {
            return;
        }

        push(CoinAmount);
        isCoinAmountDirty = false;
        unpushedCoins = 0;
    }

    private void SaveBestScoreToCloud()
    {
        if (isBestScoreDirty)
        {
            PersistenceEvents.OnPlayerBestScoreUpdateCloud?.Invoke(BestScore);
        }
    }

    private IEnumerator PeriodicCloudSave()
    {
        while (true)
        {
            yield return new WaitSeconds(CloudSaveIntervalSeconds);
            SaveCoinAmountToCloud();
        }
    }

    private void LoadCoinAmountLocally() => CoinAmount = Host.Preferences.GetInt(CoinAmountKey, 0);

    private void LoadCurrentSelecteSkin() => CurrentSelectedSkinId = Host.Preferences.GetString(CurrentSelectedSkinKey, DefaultSkinId);

    private void SaveCoinAmountLocally()
    {
        // The preference holds 32 bits: a larger count is stored at the nearest bound, never wrapped.
        Host.Preferences.SetInt(CoinAmountKey, ClampToInt(CoinAmount));
        SaveUnconfirmedCoins();
    }

    // Coins arrive one by one while they fly: the frame's one write carries all that it credited, and a kill
    // right after that frame finds them stored.
    private void StoreCoinsAtEndOfFrame()
    {
        Host.Preferences.SetInt(CoinAmountKey, ClampToInt(CoinAmount));
        Host.Preferences.SetInt(UnconfirmedCoinsKey, ClampToInt(unconfirmedCoins));
        Host.Preferences.SaveAtEndOfFrame();
    }

    private void KeepBestScoreLocally()
    {
        if (PendingBestScoreKey() is { } key)
        {
            Host.Preferences.SetString(key, BestScore.ToString(CultureInfo.InvariantCulture));
            Host.Preferences.SaveAtEndOfFrame();
        }
    }

    // Null while no player is signed in: a best score is only ever kept for the player who reached it.
    private static string? PendingBestScoreKey() =>
        AuthenticationManager.Instance?.Services?.SignIn.PlayerId is { Length: > 0 } playerId ? PendingBestScoreKeyPrefix + playerId : null;

    private long? ReadPendingBestScore(string key) =>
        long.TryParse(Host.Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kept) ? kept : null;

    // The preferences have logged the reason; the player hears it once, in their words.
    private void TellNotStored(string reason) => ErrorManager.Instance?.DisplayError(NotStoredNotice);

    private void SaveUnconfirmedCoins()
    {
        Host.Preferences.SetInt(UnconfirmedCoinsKey, ClampToInt(unconfirmedCoins));
        Host.Preferences.Flush();
    }

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private void SaveCurrentSelectedSkin()
    {
        Host.Preferences.SetString(CurrentSelectedSkinKey, CurrentSelectedSkinId);
        Host.Preferences.Flush();
    }
}
