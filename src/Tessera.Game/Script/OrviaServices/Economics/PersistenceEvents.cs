using Tessera.Engine.Hosting;
using Tessera.Game.Economics.DTO;
using Tessera.Services.Economy;

namespace Tessera.Game.Economics;

/// <summary>
/// The player-data channel between <c>PlayerDataManager</c> and the displays, the hosted-service clients and the
/// shop. Same rules as the board's channel: handlers run synchronously in attach order on the main thread, a raise
/// without handlers does nothing, and a failing handler ends the raise. Names ending in LoadedCloud/Loaded announce
/// a hosted value, UpdateCloud ask for a write, UpdateDisplay tell views to redraw from the player data.
/// </summary>
[EventChannel]
public static class PersistenceEvents
{
    public static Action<long>? OnPlayerCoinAmountLoadedCloud;
    public static Action<long>? OnPlayerCoinAmountUpdateCloud;
    public static Action? OnPlayerCoinAmountUpdateDisplay;
    public static Action<long>? OnPlayerBestScoreLoadedCloud;
    public static Action<long>? OnPlayerBestScoreUpdateCloud;
    public static Action? OnPlayerBestScoreUpdateDisplay;
    public static Action? OnPlayerCurrentScoreUpdateDisplay;
    public static Action? OnDefaultLeaderBoardLoaded;
    public static Action<long>? OnDefaultLeaderBoardUpdateCloud;

    /// <summary>Score, then 0-based position (-1 when the player has no readable entry).</summary>
    public static Action<long, long>? OnDefaultLeaderBoardPositionLoaded;

    public static Action? OnDefaultLeaderBoardPositionAndScoreUpdateDisplay;
    public static Action<List<SkinDTO>>? OnPlayerOwnedSkinsLoadedCloud;
    public static Action<List<VirtualPurchase>>? OnPlayerPurchasesAvailableLoadedCloud;
    public static Action? OnPlayerPurchasesAvailableInstantiated;
    public static Action<string>? OnPlayerSelectCurrentSkin;
    public static Action? OnPlayerBoughtSkin;
    public static Action? ForceSaveToCloud;
}
