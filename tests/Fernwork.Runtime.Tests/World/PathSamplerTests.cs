/*
 * Pins down how PathSampler.Resample turns corners into evenly spaced points and which spacings it
 * refuses. Sample lays the corners along the X axis and joins the results into text, so that a
 * whole path compares as one string.
 */
using System.Numerics;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Tests.World;

public sealed class PathSamplerTests
{
    /// <summary>
    /// Needs at least one value, since the first and last corners serve as start and end; a single
    /// value makes them the same point.
    /// </summary>
    private static string Sample(float space, params float[] xs)
    {
        var corners = xs.Select(x => new Vector3(x, 0f, 0f)).ToArray();
        var into = new List<Vector3>();
        PathSampler.Resample(corners, corners[0], corners[^1], space, into);
        return string.Join(' ', into.Select(p => p.X.ToString("0.00")));
    }

    /// <summary>
    /// Halves round up: 2.5 becomes 3, where rounding to even would give 2.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 0f, 10f }, "0.00 3.33 6.67 10.00")] // n = round(3.33) = 3
    [InlineData(4f, new[] { 0f, 10f }, "0.00 3.33 6.67 10.00")] // round(2.5) = 3 as well
    [InlineData(3f, new[] { 0f, 1f }, "1.00")]                    // too short for one step: only the end
    [InlineData(2f, new[] { 0f, 4f, 6f }, "0.00 2.00 4.00 6.00")] // each segment cut on its own
    [InlineData(3f, new[] { 5f }, "5.00")]                        // one corner: just the end
    public void Points_are_evenly_spaced_along_each_segment_then_the_end(float space, float[] xs, string expected) =>
        Assert.Equal(expected, Sample(space, xs));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_spacing_that_is_not_a_positive_number_is_refused(float space) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sample(space, 0f, 10f));

    [Fact]
    public void A_spacing_too_small_for_the_path_is_refused_before_allocating()
    {
        // At this spacing 1000 units would need ten million points, far over the limit.
        var ex = Assert.Throws<Fernwork.Lua.LuaException>(() => Sample(1e-4f, 0f, 1000f));
        Assert.Equal("Game.LuaHelper.CalPath: a spacing of 0.0001 gives more than 16384 path points", ex.Message);
    }
}
