/*
 * Checks the landing mark twice: as the squares of a running game table carry it, and as colours
 * taken from a theme. The colour test blends the mark's ring and edge over the empty cell colour,
 * then compares them by contrast ratio with the board's colours and with the average colour of the
 * blocks in each skin. The helpers at the end do the colour arithmetic and read sprite pixels as
 * four bytes each, alpha last.
 */
using Tessera.Engine.UI;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

/// <summary>The mark that shows where a dragged shape would land, as the board squares carry it.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class LandingMarkTests
{
    [Fact]
    public void Every_board_square_carries_the_mark_hidden_and_as_wide_as_its_step()
    {
        using var table = new GameTable();
        var theme = table.Context.Theme;
        Assert.All(table.Grid.GridSquares, square =>
        {
            var mark = square.hooverImage!;
            // Compared by reference: the squares share the theme's one sprite.
            Assert.Same(theme.LandingMark, mark.Sprite);
            Assert.False(mark.Object.ActiveSelf);
            Assert.Equal(GameScene.SquareStep, mark.Object.Transform.Size.X);
        });
    }

    [Fact]
    public void The_mark_stands_out_from_the_board_and_from_the_blocks_of_every_skin()
    {
        var theme = new GameTheme();
        // The mark's colours carry alpha, while a contrast ratio needs solid ones, so both are
        // first flattened onto an empty cell.
        var (ring, edge) = (Opaque(theme.LandingRing, theme.EmptyCellColor), Opaque(theme.LandingEdge, theme.EmptyCellColor));
        foreach (var board in new[] { theme.EmptyCellColor, theme.BoardFace, theme.BoardRim })
        {
            Assert.True(Contrast(ring, board) >= 4.5, $"the ring on {board} has contrast {Contrast(ring, board):0.00}");
        }

        foreach (var skin in GameTable.Content.Skins.GetAllSkins())
        {
            foreach (var block in skin.activeSquareTexture)
            {
                var colour = Average(block.texture!);
                // Either part of the mark may carry the contrast. A block that gives 1.4 against
                // the ring and 5 against the edge scores 5 and passes the limit of 3.
                var best = Math.Max(Contrast(ring, colour), Contrast(edge, colour));
                Assert.True(best >= 3, $"the mark beside {skin.skinId} {block.squareColor} has contrast {best:0.00}");
            }
        }

        // Hollow: the middle lets the square show through, unlike any block.
        var mark = theme.LandingMark;
        // Compares the centre with a point in the same column, a twelfth of the height down. The
        // halving is integer division: with an alpha of 201 there, the centre must be below 100.
        Assert.True(Alpha(mark, mark.Width / 2, mark.Height / 2) < Alpha(mark, mark.Width / 2, mark.Height / 12) / 2);
    }

    /// <summary>
    /// Moves each channel from the lower colour towards the upper one by the upper one's alpha: 0
    /// over 1 at alpha 0.25 gives 0.75.
    /// </summary>
    private static Color Opaque(Color over, Color under) =>
        new(under.R + ((over.R - under.R) * over.A), under.G + ((over.G - under.G) * over.A), under.B + ((over.B - under.B) * over.A));

    /// <summary>
    /// The order of the arguments does not matter, as the lighter colour always goes on top. Equal
    /// colours give 1, and white on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>
    /// Turns an sRGB channel in the range 0 to 1 into linear light, which the luminance weights
    /// expect.
    /// </summary>
    private static double Linear(float channel) => channel <= 0.03928 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Weights each pixel by its alpha, so transparent corners do not pull the colour towards their
    /// hidden values. The sprite needs at least one pixel that is not fully transparent, because
    /// the summed alpha is the divisor.
    /// </summary>
    private static Color Average(Sprite sprite)
    {
        double r = 0, g = 0, b = 0, weight = 0;
        for (var i = 0; i < sprite.Pixels.Length; i += 4)
        {
            var a = sprite.Pixels[i + 3] / 255.0;
            (r, g, b, weight) = (r + (sprite.Pixels[i] * a), g + (sprite.Pixels[i + 1] * a), b + (sprite.Pixels[i + 2] * a), weight + a);
        }

        return new Color((float)(r / weight / 255), (float)(g / weight / 255), (float)(b / weight / 255));
    }

    private static byte Alpha(Sprite sprite, int x, int y) => sprite.Pixels[(((y * sprite.Width) + x) * 4) + 3];
}
