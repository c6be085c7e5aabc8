namespace Tessera.Game.Shapes;

/// <summary>
/// Where the board's skin holder asks for the player's selected skin id: the live player data's
/// <c>CurrentSelectedSkinId</c>, or null when that instance is absent or destroyed.
/// </summary>
public static class SelectedSkinSource
{
    public static Func<string?> Read { get; set; } = static () =>
        Tessera.Game.OrviaServices.PlayerDataManager.Instance is { Object.Exists: true } manager ? manager.CurrentSelectedSkinId : null;
}
