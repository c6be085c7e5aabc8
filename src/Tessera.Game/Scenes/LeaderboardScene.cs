using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.OrviaServices.CloudSaving;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.OrviaServices.LeaderBoard.Display;

namespace Tessera.Game.Scenes;

/// <summary>
/// The leaderboard: a bar with the button back to the menu and the title, the best 50 entries in a scroll list
/// (one row each: place or medal, name, score), and the player's own row under it. It holds the hosted-service
/// clients, since going back saves the player data.
/// </summary>
public sealed class LeaderboardScene : SceneScreen<LeaderboardParts>
{
    public const string Name = "Leaderboard";
    public const float RowHeight = 120;
    public const float MedalWidth = 96;
    public const float MedalHeight = 120;
    public const float PlaceWidth = 130;
    public const float ScoreWidth = 280;

    private Button? _back;
    private ScrollList? _list;
    private DefaultLeaderboardEntriesSpawner? _spawner;
    private MeDefaultLeaderboardDisplayerOnLeaderboardScene? _me;

    private LeaderboardScene()
    {
    }

    public static LeaderboardParts Build(Scene scene, GameContext context) => new LeaderboardScene().Compose(scene, context);

    protected override void AddServices() => AddClients(Scene);

    protected override void BuildPage(UiNode page)
    {
        var theme = Theme;
        var menu = Canvas.Menu;
        var top = page.Row("TopBar", height: 120);
        _back = top.Button("Back", "BACK", () => menu.LoadScene(MainMenuScene.Name), 220, 100, theme.CaptionButton);
        top.Label("Title", "LEADERBOARD", theme.Heading);
        top.Spacer(0).Transform.SizeOffset = new(220, 0);

        _list = page.ScrollList("Entries", spacing: theme.SmallSpacing);
        var face = _list.Area.Object.Get<Image>();
        (face.Color, face.CornerRadius) = (theme.Surface, theme.SmallRadius);
        _list.Items.Object.Get<VerticalLayout>().Padding = theme.SmallSpacing;
        _spawner = _list.Area.Object.Add<DefaultLeaderboardEntriesSpawner>();
        _spawner.leaderboardEntryPrefab = BuildRowTemplate(theme);
        _spawner.TargetSpawnLocation = _list.Items.Object;

        // The theme's margin inside the rows' faces, so the scores do not run up to their right edge.
        var own = page.Row("OwnRow", height: 140, spacing: theme.Spacing, padding: theme.LargeSpacing).Face(theme.OwnRow, theme.CardRadius);
        var ownRank = own.Label("Rank", "", theme.Place, PlaceWidth);
        var ownName = own.Label("Name", "", theme.LeaderboardName);
        var ownScore = own.Label("Score", "", theme.LeaderboardScore, ScoreWidth);
        _me = own.Object.Add<MeDefaultLeaderboardDisplayerOnLeaderboardScene>();
        (_me.RankText, _me.PlayerName, _me.ScoreText) = (ownRank, ownName, ownScore);
    }

    protected override LeaderboardParts Finish() => new(Canvas.Object, Canvas.Menu, _back!, _list!, _spawner!, _me!);

    /// <summary>The cloud best-score and leaderboard clients, for every scene that opens first or saves the player data.</summary>
    public static void AddClients(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("OrviaServiceCloudSaveDefaultBestScore").Add<OrviaServiceCloudSaveDefaultBestScore>();
        scene.CreateObject("OrviaServiceLeaderboardDefault").Add<OrviaServiceLeaderboardDefault>();
    }

    /// <summary>One row of the list: the place, with a medal under it for the first 25, the name, and the score.</summary>
    internal static SceneObject BuildRowTemplate(GameTheme theme)
    {
        var row = new UiNode(EngineHost.CreateTemplate("LeaderboardEntry"), theme)
            .Face(theme.Raised, theme.CardRadius);
        row.Transform.SizeOffset = new(1000, RowHeight);
        var line = row.Row("Line", spacing: theme.Spacing, padding: theme.LargeSpacing);
        var place = line.Box("Place", PlaceWidth, RowHeight - (2 * theme.SmallSpacing));
        var medal = place.Image("Medal", theme.StoneMedal, MedalWidth * 0.8f, MedalHeight * 0.8f);
        medal.PreserveAspect = true;
        var rank = place.Label("Rank", "", theme.Place);
        // On a medal the number sits on the disc, below the ribbon.
        rank.Transform.SetInset(0);
        rank.Transform.AnchoredPosition = new(0, -10);
        var name = line.Label("Name", "", theme.LeaderboardName);
        var score = line.Label("Score", "", theme.LeaderboardScore, ScoreWidth);
        var script = row.Object.Add<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript>();
        (script.RankText, script.PlayerNameText, script.ScoreText, script.MedalDisplayer) = (rank, name, score, medal.Object);
        (script.GoldMedal, script.SilverMedal, script.BronzeMedal, script.StoneMedal) = (theme.GoldMedal, theme.SilverMedal, theme.BronzeMedal, theme.StoneMedal);
        row.Arrange();
        return row.Object;
    }
}

/// <summary>The leaderboard scene's parts.</summary>
public sealed record LeaderboardParts(SceneObject Canvas, MenuButtons Menu, Button Back, ScrollList Entries, DefaultLeaderboardEntriesSpawner Spawner, MeDefaultLeaderboardDisplayerOnLeaderboardScene Me);
