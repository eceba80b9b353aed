/*
 * Checks the ranges and repeatability of RandomSource with fixed seeds, so that a run's outcome
 * does not change by chance.
 */
using Engine.Randomness;

namespace Engine.Tests.Randomness;

public sealed class RandomSourceTests
{
    [Fact]
    public void Integer_ranges_leave_out_the_upper_bound_and_reach_every_other_value()
    {
        var r = new RandomSource(3);
        // With three possible values, 2000 draws make a missing one all but impossible, and a
        // stray 13 would show up in the set.
        var seen = Enumerable.Range(0, 2000).Select(_ => r.Range(10, 13)).ToHashSet();
        Assert.Equal([10, 11, 12], seen.Order());
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Float_ranges_stay_within_both_bounds_and_an_empty_range_gives_its_bound()
    {
        var r = new RandomSource(4);
        var values = Enumerable.Range(0, 5000).Select(_ => r.Range(10f, 20f)).ToList();
        Assert.All(values, v => Assert.InRange(v, 10f, 20f));
        // About 50 of 5000 draws should fall in each outer strip of 0.1, so both ends count as
        // reached.
        Assert.True(values.Min() < 10.1f && values.Max() > 19.9f);
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_numbers()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}
