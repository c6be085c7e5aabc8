/*
 * Plays drops on an 8 by 8 board in a headless host and checks what lands, returns, clears, scores
 * and ends the game. A test builds its own GameTable, fixes the three tray slots with SetTray, may
 * fill squares with Occupy, and then drops a slot's shape with its first cell on a board square,
 * numbered row * 8 + column. Results are read from the board, the slots and table.Events.Raised,
 * which keeps the events in the order they were raised, so that order is under test too. Where
 * setup drops would add events of their own, the list is cleared before the drop that matters.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Game.Configs;
using Tessera.Game.Grid;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

/// <summary>
/// GameEvents is static, so two tests running at once would hear each other's events. Classes in
/// one xUnit collection run one after another.
/// </summary>
[Collection(GameSceneCollection.Name)]
public sealed class DropTests
{
    private static readonly Config.SqaureColor Blue = Config.SqaureColor.Blue;

    [Fact]
    public void A_single_square_dropped_on_a_free_square_lands_there_in_its_skin_colour()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Shape(Blue, "X"), GameTable.Single, GameTable.Single);

        table.Drop(0, 27);

        Assert.Equal([27], table.OccupiedSquares());
        var square = table.Square(27);
        var skin = table.Host.FindAll<Tessera.Game.Shapes.ShapeSkinContainer>()[0];
        Assert.Same(skin.GetTextureByColor(Blue), square.activeImage!.Sprite);
        Assert.True(square.activeImage.Object.ActiveSelf);
        Assert.False(square.hooverImage!.Object.ActiveSelf);
        // No line is full, so the line count is 0, yet the score and coin events are still raised
        // with 0.
        Assert.Equal(["SetShapeInactive", "AddScores:0", "GiveCoinRewardForFeedback:0"], table.Events.Raised);
        Assert.False(table.Slots[0].IsAnyOfShapeSquareActive());
        Assert.True(table.Slots[1].IsOnStartPosition() && table.Slots[1].IsAnyOfShapeSquareActive());
    }

    /// <summary>
    /// Drives the pointer by hand instead of calling Drop, because the lit squares and the shape's
    /// size have to be read while the button is still down.
    /// </summary>
    [Fact]
    public void While_dragged_the_shape_matches_the_board_and_lights_exactly_the_squares_under_it()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Shape(Blue, "XX", "X."), GameTable.Single, GameTable.Single);
        var (from, to) = table.DragPoints(0, 9);

        table.Host.Press(from);
        // Stopping halfway takes the shape over other squares first, so the exact list below also
        // fails if a square it has left stays lit.
        table.Host.MoveTo(Vector2.Lerp(from, to, 0.5f));
        table.Host.MoveTo(to);
        table.Host.Step();

        var lit = table.Grid.GridSquares.Where(square => square.hooverImage!.Object.ActiveSelf).Select(s => s.SquareIndex);
        // The first cell lies on 9 (row 1, column 1), its right neighbour on 10, and the cell
        // below on 9 + 8 = 17.
        Assert.Equal([9, 10, 17], lit);
        var shapeSquare = table.Slots[0].SquarePool[0].Transform.WorldRect;
        // A dragged square is one whole step wide, while a board square is only SquareSize wide
        // within its step. Scaling by SquareSize / SquareStep makes the two comparable, here to
        // three decimals.
        Assert.Equal(table.Square(9).Object.Transform.WorldRect.Width, shapeSquare.Width * GameScene.SquareSize / GameScene.SquareStep, 3);
        table.Host.Release(to);
        Assert.Equal([9, 10, 17], table.OccupiedSquares());
    }

    /// <summary>
    /// Each case gives a reason, the shape's rows, a shift of the release point and the squares
    /// filled beforehand. The bar is aimed at 27, so unshifted it covers 27, 28 and 29; with 29
    /// occupied it touches two free squares for its three cells.
    /// </summary>
    public static TheoryData<string, string[], Vector2, int[]> Returns => new()
    {
        // Released half a step to the right, the bar's three squares touch four free squares.
        { "between two positions", ["XXX"], new Vector2(GameScene.SquareStep / 2, 0), [] },
        // One square lies on an occupied square, two on free ones.
        { "over an occupied square", ["XXX"], Vector2.Zero, [29] },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_shape_that_does_not_touch_as_many_free_squares_as_it_has_goes_back_to_its_slot(
        string why, string[] rows, Vector2 nudge, int[] occupied)
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Shape(Blue, rows), GameTable.Single);
        // Spends slot 0 first, so the failed drop can also be checked for not bringing an already
        // placed shape back into view.
        table.Drop(0, 0);
        table.Occupy(occupied);
        table.Events.Clear();

        table.Drop(1, 27, nudge);
        table.Host.Step();

        Assert.True(table.Slots[1].IsOnStartPosition(), why);
        Assert.Equal(["MoveShapeToStartPosition"], table.Events.Raised);
        Assert.Equal([0, .. occupied], table.OccupiedSquares());
        // A failed drop must leave no trace: no square stays lit, and Selected is true only where
        // a square is really occupied.
        Assert.DoesNotContain(table.Grid.GridSquares, square => square.hooverImage!.Object.ActiveSelf || square.Selected != square.SquareOccupied);
        // The shape placed before also went back to its slot, and stays hidden there.
        Assert.True(table.Slots[0].IsOnStartPosition());
        Assert.False(table.Slots[0].IsAnyOfShapeSquareActive());
    }

    [Fact]
    public void A_shape_released_on_its_own_slot_is_not_found_and_nothing_happens()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        var slot = table.Slots[0];
        var from = Tessera.Engine.Hosting.HeadlessHost.PointOf(slot.SquarePool[0]);
        var start = slot.Transform.Position;

        // The release point is the slot's own position less its drag offset, so the shape ends the
        // drag exactly where it started.
        table.Host.Drag(from, new Vector2(start.X, start.Y) - slot.offset);

        Assert.True(table.Host.Log.Contains("There is no shape selected", LogLevel.Error));
        Assert.Empty(table.Events.Raised);
        Assert.Empty(table.OccupiedSquares());
    }

    [Fact]
    public void The_last_shape_of_the_tray_landing_refills_every_slot_before_the_line_test()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        // Two of three slots are spent here, which makes the next landing the one that empties the
        // tray.
        table.Drop(0, 0);
        table.Drop(1, 2);
        table.Events.Clear();

        table.Drop(2, 4);

        // RequestNewShapes takes the place of SetShapeInactive for the last shape, and it comes
        // before the score because the refill runs ahead of the line test.
        Assert.Equal(["RequestNewShapes", "AddScores:0", "GiveCoinRewardForFeedback:0"], table.Events.Raised);
        Assert.All(table.Slots, slot => Assert.True(slot.IsOnStartPosition() && slot.IsAnyOfShapeSquareActive()));
        // The refill is not fixed by SetTray, so the test can only require that each new shape is
        // one from the storage's list.
        Assert.All(table.Slots, slot => Assert.Contains(slot.CurrentShapeData, table.Storage.shapeData));
        Assert.Equal([0, 2, 4], table.OccupiedSquares());
    }

    public static TheoryData<string, string[], int, int[], int[]> Clears => new()
    {
        // shape, board square under its first cell, rows and columns it completes
        { "nothing", ["X"], 27, [], [] },
        { "one row", ["X"], 0, [0], [] },
        { "a row and a column crossing", ["X"], 0, [0], [0] },
        { "three rows", ["X", "X", "X"], 0, [0, 1, 2], [] },
        { "two rows and two columns", ["XX", "XX"], 0, [0, 1], [0, 1] },
    };

    /// <summary>
    /// The expected values follow from n, the number of completed lines. A single on square 0 that
    /// completes row 0 and column 0 gives n = 2, so 2 * 2 * 10 = 40 points and 2 * 2 = 4 coins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clears))]
    public void Full_lines_clear_and_score_n_squared_times_ten_points_and_n_squared_coins(
        string what, string[] rows, int target, int[] fullRows, int[] fullColumns)
    {
        using var table = new GameTable();
        var shape = GameTable.Shape(Blue, rows);
        table.SetTray(shape, GameTable.Single, GameTable.Single);
        var (row0, column0) = (target / 8, target % 8);
        // Takes the whole rows by columns box as covered. That holds only while the shapes in
        // Clears are full rectangles; a shape with gaps would need its empty cells left out.
        var covered = Enumerable.Range(0, shape.rows)
            .SelectMany(r => Enumerable.Range(0, shape.columns).Select(c => ((row0 + r) * 8) + column0 + c)).ToHashSet();
        var lines = fullRows.SelectMany(r => Enumerable.Range(r * 8, 8)).Concat(fullColumns.SelectMany(c => Enumerable.Range(0, 8).Select(r => (r * 8) + c)));
        // Fills the lines except for the squares the shape will land on, so the drop itself
        // completes them. Distinct is needed because a crossing square is listed by both its row
        // and its column.
        table.Occupy(lines.Distinct().Where(square => !covered.Contains(square)));
        // The counters must be in place before the drop, since the pops start during it.
        var pops = CountPops(table);

        table.Drop(0, target);

        var n = fullRows.Length + fullColumns.Length;
        List<string> expected = ["SetShapeInactive"];
        // Despite its name, the event is expected from two lines on.
        if (n >= 2)
        {
            expected.Add("MoreThanTwoLinesDestoyed");
        }

        expected.AddRange([$"AddScores:{n * n * 10}", $"GiveCoinRewardForFeedback:{n * n}"]);
        Assert.Equal(expected, table.Events.Raised);
        // In each clearing case the shape lies wholly within the cleared lines, so the board ends
        // empty. Without a clear, only the shape itself remains.
        var remaining = n == 0 ? covered.ToList() : [];
        Assert.Equal(remaining, table.OccupiedSquares());
        // A square where a cleared row and column cross pops once for each.
        for (var square = 0; square < 64; square++)
        {
            var expectedPops = (fullRows.Contains(square / 8) ? 1 : 0) + (fullColumns.Contains(square % 8) ? 1 : 0);
            Assert.True(expectedPops == pops[square].Plays, $"{what}: square {square} popped {pops[square].Plays} times");
        }

        // Half a second lets the pops finish. They must then leave cleared squares hidden and the
        // images back at full scale, or the next block placed there would be drawn at the wrong
        // size.
        table.Host.StepSeconds(0.5f);
        Assert.All(table.Grid.GridSquares.Where(square => !square.SquareOccupied),
            square => Assert.False(square.activeImage!.Object.ActiveSelf));
        Assert.All(table.Grid.GridSquares, square => Assert.Equal(Vector3.One, square.activeImage!.Transform.LocalScale));
    }

    [Fact]
    public void A_full_eight_by_eight_shape_clears_all_sixteen_lines()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Shape(Blue, [.. Enumerable.Repeat("XXXXXXXX", 8)]), GameTable.Single, GameTable.Single);

        table.Drop(0, 0);

        // Eight rows and eight columns give n = 16, so 16 * 16 * 10 = 2560 points and 256 coins.
        Assert.Equal(["SetShapeInactive", "MoreThanTwoLinesDestoyed", "AddScores:2560", "GiveCoinRewardForFeedback:256"],
            table.Events.Raised);
        Assert.Empty(table.OccupiedSquares());
    }

    [Fact]
    public void A_block_placed_while_its_square_still_pops_stays_on_screen()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Single, GameTable.Single);
        // Squares 1 to 7 are filled, so the single landing on 0 completes row 0 and starts the pop
        // on square 3.
        table.Occupy(Enumerable.Range(1, 7));
        table.Drop(0, 0);
        Assert.True(table.Square(3).activeImagePopFeedback!.IsPlaying);

        // Refills the square in the middle of its pop. The end of that pop must not hide the new
        // block or leave it scaled.
        table.Square(3).ActivateSquare();
        table.Host.StepSeconds(0.5f);

        Assert.True(table.Square(3).activeImage!.Object.ActiveSelf);
        Assert.Equal(Vector3.One, table.Square(3).activeImage!.Transform.LocalScale);
    }

    /// <summary>
    /// The last value tells whether the game is lost once the single in slot 0 has landed on square
    /// 1.
    /// </summary>
    public static TheoryData<string, string, string, bool> Losses => new()
    {
        // The other two slots, as rows separated by "/".
        { "only bars of two are left", "XX", "X/X", true },
        { "a single square is left", "XX", "X", false },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_game_is_lost_when_no_shown_tray_shape_fits_anywhere(string what, string second, string third, bool lost)
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Shape(Blue, second.Split('/')), GameTable.Shape(Blue, third.Split('/')));
        // Free: the diagonal and square 1. Once the single lands on 1, every line still has a free square
        // and no two free squares are neighbours. The spent single would fit, but hidden shapes do not count.
        int[] diagonal = [0, 9, 18, 27, 36, 45, 54, 63];
        table.Occupy(Enumerable.Range(0, 64).Except([.. diagonal, 1]));

        table.Drop(0, 1);

        // PlayerLost comes last, after the score and coins of the same drop.
        Assert.Equal(["SetShapeInactive", "AddScores:0", "GiveCoinRewardForFeedback:0", .. lost ? new[] { "PlayerLost" } : []], table.Events.Raised);
        Assert.True(lost == table.Screen.GameOver.Popup.ActiveSelf, what);
    }

    [Fact]
    public void The_loss_test_runs_the_fit_test_also_for_a_shape_that_shows_nothing()
    {
        using var table = new GameTable();
        // Its only square lies in a row past "rows": counted, never shown, and reported by the fit test.
        var unseen = GameTable.Shape(Blue, ".", "X");
        // Lowering rows after the shape is made leaves its filled second row in the data but
        // outside the part that is shown.
        unseen.rows = 1;
        table.SetTray(GameTable.Single, GameTable.Single, unseen);
        Assert.False(table.Slots[2].IsAnyOfShapeSquareActive());

        table.Drop(0, 27);

        Assert.True(table.Host.Log.Contains("Number of filled up squares are not the same as the original shape.", LogLevel.Error));
        // The single in slot 1 still fits, so the error about the unseen shape must not turn into
        // a loss.
        Assert.DoesNotContain("PlayerLost", table.Events.Raised);
    }

    [Fact]
    public void A_continue_gives_every_slot_the_continue_shape_and_runs_no_loss_test()
    {
        using var table = new GameTable();
        table.SetTray(GameTable.Single, GameTable.Shape(Blue, "XXX"), GameTable.Single);
        table.Drop(0, 0);
        table.Events.Clear();

        // Raises the event directly, as no drop asks for a continue.
        GameEvents.RequestNewShapesAfterContinue?.Invoke();

        Assert.Equal(["RequestNewShapesAfterContinue"], table.Events.Raised);
        // This includes slot 0, whose shape was already spent.
        Assert.All(table.Slots, slot =>
        {
            Assert.Same(table.Storage.ContinueShapeData, slot.CurrentShapeData);
            Assert.True(slot.IsOnStartPosition() && slot.IsAnyOfShapeSquareActive());
        });
    }

    /// <summary>
    /// Adds a counter to the pop player of each square and returns the counters in grid order, so
    /// that an index into the list is a square number.
    /// </summary>
    private static List<PopCounter> CountPops(GameTable table) =>
    [
        .. table.Grid.GridSquares.Select(square =>
        {
            var counter = square.Object.Add<PopCounter>();
            square.activeImagePopFeedback!.Feedbacks.Add(counter);
            return counter;
        }),
    ];

    /// <summary>
    /// A feedback step without any effect that counts how often the player holding it starts it.
    /// </summary>
    private sealed class PopCounter : Tessera.Feedback.Feedbacks.FeedbackStep
    {
        public int Plays;

        protected override void Begin() => Plays++;
    }
}
