/*
 * Checks the leaderboard rows that the spawner makes: the place and medal for a rank, and the
 * cutting of long names. RowTable supplies a headless canvas with a scroll list and the scene's
 * own row template; its Spawn adds a row, steps the host once and returns that row. The medal
 * table used by the standing views is held to the same places, and the medal pictures themselves
 * are checked by sampling pixels.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.OrviaServices.LeaderBoard;
using Tessera.Game.OrviaServices.LeaderBoard.Display;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Leaderboard;

/// <summary>The top-50 rows: medal table, texts, and what odd pages do to them.</summary>
public sealed class LeaderboardRowTests
{
    /// <summary>
    /// The rows are built from this instance and medals are compared by reference, so the expected
    /// sprites have to come from it as well.
    /// </summary>
    private static readonly GameTheme s_theme = new();

    /// <summary>
    /// Names the medals for the InlineData rows, which can hold only constants and so no sprites.
    /// </summary>
    public enum Medal
    {
        None,
        Gold,
        Silver,
        Bronze,
        Stone,
    }

    /// <summary>
    /// Ranks count from zero, and the place shown is rank + 1. The first three places show a medal
    /// without the number, places 4 to 25 the stone medal with it, and the rest the number alone.
    /// Negative ranks get no medal, and int.MaxValue wraps round to the smallest int without
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "1", Medal.Gold, false)]
    [InlineData(1, "2", Medal.Silver, false)]
    [InlineData(2, "3", Medal.Bronze, false)]
    [InlineData(3, "4", Medal.Stone, true)]
    [InlineData(24, "25", Medal.Stone, true)]
    [InlineData(25, "26", Medal.None, true)]
    [InlineData(-1, "0", Medal.None, true)]
    [InlineData(-4, "-3", Medal.None, true)]
    [InlineData(int.MaxValue, "-2147483648", Medal.None, true)]
    public void A_row_shows_its_place_and_the_medal_of_its_rank(int rank, string place, Medal medal, bool rankShown)
    {
        using var table = new RowTable();
        var row = table.Spawn(rank, 7, "Alice#1234");

        // The place text is filled in even for the first three ranks, where its object is then
        // hidden.
        Assert.Equal(("7", place, "Alice#1234"), (row.ScoreText!.Text, row.RankText!.Text, row.PlayerNameText!.Text));
        Assert.Equal(rankShown, row.RankText.Object.ActiveSelf);
        Assert.Equal(medal != Medal.None, row.MedalDisplayer!.ActiveSelf);
        if (medal != Medal.None)
        {
            Assert.Same(SpriteOf(medal), row.MedalDisplayer.Get<Image>().Sprite);
        }
    }

    /// <summary>
    /// The same limits for long positions: 24 is the last with a medal, and 25 and negative
    /// positions have none.
    /// </summary>
    [Theory]
    [InlineData(2L, "3", Medal.Bronze)]
    [InlineData(24L, "25", Medal.Stone)]
    [InlineData(25L, "26", Medal.None)]
    [InlineData(-1L, "0", Medal.None)]
    [InlineData(long.MinValue, "-9223372036854775807", Medal.None)]
    public void The_medal_table_of_the_standing_views_uses_the_same_places(long position, string place, Medal medal)
    {
        Assert.Same(medal == Medal.None ? null : SpriteOf(medal), LeaderboardMedals.For(position, s_theme.GoldMedal, s_theme.SilverMedal, s_theme.BronzeMedal, s_theme.StoneMedal));
        Assert.Equal(place, unchecked(position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_four_medals_are_distinct_pictures_with_a_ribbon_above_a_round_disc()
    {
        Sprite[] medals = [s_theme.GoldMedal, s_theme.SilverMedal, s_theme.BronzeMedal, s_theme.StoneMedal];
        // Hex strings compare the pixels by content; the arrays themselves would count as distinct
        // even with the same bytes.
        Assert.Equal(4, medals.Select(m => Convert.ToHexString(m.Pixels)).Distinct().Count());
        foreach (var medal in medals)
        {
            // Transparent corners beside the disc; opaque at the disc's middle and on a strap near the top.
            Assert.Equal(0, Alpha(medal, 0, medal.Height - 1));
            // Rows count down from the top, and the disc fills the width at the bottom. In a 40 by
            // 60 picture its middle is at x 20, y 60 - 20 = 40.
            Assert.Equal(255, Alpha(medal, medal.Width / 2, medal.Height - (medal.Width / 2)));
            Assert.Equal(255, Alpha(medal, (int)(medal.Width * 0.2f), 2));
            // The gap between the two straps of the ribbon, at the same height as the strap
            // sampled above.
            Assert.Equal(0, Alpha(medal, medal.Width / 2, 2));
        }
    }

    [Fact]
    public void A_long_name_is_cut_inside_its_row_and_no_text_overlaps_another()
    {
        using var table = new RowTable();
        // The widest score there is, beside a name of 10,000 wide letters followed by control
        // characters and right-to-left letters, puts the most pressure on the row's layout.
        var row = table.Spawn(7, long.MaxValue, new string('W', 10_000) + "\n\u0007\u05e9\u05dc\u05d5\u05dd");
        var name = row.PlayerNameText!;
        Assert.True(name.Ellipsis && !name.Wrap);
        Assert.True(name.Text.Length <= 81);
        Assert.DoesNotContain(name.Text, char.IsControl);
        Assert.True(row.ScoreText!.Ellipsis);

        var rowRect = row.Transform.WorldRect;
        var place = row.RankText!.Object.Parent!.Transform.WorldRect;
        var nameRect = name.Transform.WorldRect;
        var scoreRect = row.ScoreText.Transform.WorldRect;
        foreach (var rect in new[] { place, nameRect, scoreRect })
        {
            // The 0.01 allows for float rounding at the row's edges.
            Assert.True(rect.X >= rowRect.X - 0.01f && rect.X + rect.Width <= rowRect.X + rowRect.Width + 0.01f, $"{rect} lies outside the row {rowRect}");
        }

        Assert.True(place.X + place.Width <= nameRect.X && nameRect.X + nameRect.Width <= scoreRect.X, "the row's texts overlap");
        // Without this, a name squeezed to no width would pass the overlap check.
        Assert.True(nameRect.Width > 200, "the name has room");
    }

    /// <summary>
    /// The last arm also catches None, so callers must rule that out first, as both tests do.
    /// </summary>
    private static Sprite SpriteOf(Medal medal) => medal switch
    {
        Medal.Gold => s_theme.GoldMedal,
        Medal.Silver => s_theme.SilverMedal,
        Medal.Bronze => s_theme.BronzeMedal,
        _ => s_theme.StoneMedal,
    };

    private static int Alpha(Sprite sprite, int x, int y) => sprite.Pixels[(((y * sprite.Width) + x) * 4) + 3];

    /// <summary>A canvas with a list to spawn rows into, as the leaderboard scene has.</summary>
    internal sealed class RowTable : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the template is ready when the
        /// scene callback hands it to the spawner.
        /// </summary>
        private readonly SceneObject _template = LeaderboardScene.BuildRowTemplate(s_theme);

        public RowTable()
        {
            // The callback fills Content and Spawner while the host is being built, which is why
            // both start as null! and can be used once the constructor returns.
            Host = HeadlessHost.ForScene(scene =>
            {
                var canvasObject = scene.CreateObject("Canvas");
                Canvas.Setup(canvasObject);
                var canvas = new UiNode(canvasObject, s_theme);
                var list = canvas.Column("Page", padding: 30).ScrollList("Entries");
                Content = list.Items.Object;
                Spawner = list.Area.Object.Add<DefaultLeaderboardEntriesSpawner>();
                (Spawner.leaderboardEntryPrefab, Spawner.TargetSpawnLocation) = (_template, Content);
                // Arranging comes last, when the page and its list are in place.
                canvas.Arrange();
            });
        }

        public HeadlessHost Host { get; }

        public SceneObject Content { get; private set; } = null!;

        public DefaultLeaderboardEntriesSpawner Spawner { get; private set; } = null!;

        public NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript Spawn(int rank, long score, string name)
        {
            Spawner.SpawnLeaderBoardEntry(rank, score, name);
            Host.Step();
            // Relies on the spawner adding new rows at the end of Content, so that the last one
            // found is the one just made.
            return Rows[^1];
        }

        /// <summary>
        /// Searches the tree again on each call and includes inactive rows, so the count matches
        /// the number spawned even if some are hidden.
        /// </summary>
        public List<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript> Rows =>
            Content.GetComponentsInSubtree<NotMeDefaultLeaderboardDisplayerOnLeaderboardSceneScript>(includeInactive: true);

        public void Dispose() => Host.Dispose();
    }
}
