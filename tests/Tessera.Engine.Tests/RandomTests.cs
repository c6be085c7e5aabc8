/*
 * Pins down the range rules of GameRandom: integer ranges leave out the upper bound, float ranges
 * include both ends, and one seed gives one sequence. The generators have fixed seeds, so a result
 * does not vary between runs. The seeds for the float ends fit the present generator and need a
 * new search if its algorithm changes.
 */
using Tessera.Engine.Core;

namespace Tessera.Engine.Tests;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 1)]
    [InlineData(10, 13)]
    public void An_integer_range_reaches_every_value_but_the_upper_bound(int min, int max)
    {
        var random = new GameRandom(7);
        // With at most four possible values, 2000 draws make missing one practically impossible.
        var seen = Enumerable.Range(0, 2000).Select(_ => random.Range(min, max)).ToHashSet();

        // Comparing sets catches both a value never drawn and one outside the range; for (-3, 1)
        // the set is -3, -2, -1, 0.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    /// <summary>
    /// Covers equal and reversed bounds: both give the minimum instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(1).Range(min, max));

    // Seeds whose first float draw lands exactly on an end, found by search; both ends are reachable.
    [Theory]
    [InlineData(50171394, 2f)]
    [InlineData(67671840, 2f)]
    [InlineData(17163250, 5f)]
    [InlineData(33667322, 5f)]
    public void A_float_range_includes_both_ends(int seed, float expected) =>
        Assert.Equal(expected, new GameRandom(seed).Range(2f, 5f));

    [Fact]
    public void Float_draws_stay_inside_the_range_and_one_seed_repeats_its_sequence()
    {
        var draws = Draws(new GameRandom(42));

        Assert.All(draws, value => Assert.InRange(value, -1f, 1f));
        Assert.Equal(draws, Draws(new GameRandom(42)));
        Assert.NotEqual(draws, Draws(new GameRandom(43)));

        static List<float> Draws(GameRandom random) => Enumerable.Range(0, 500).Select(_ => random.Range(-1f, 1f)).ToList();
    }
}
