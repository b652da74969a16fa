/*
 * Checks scalar helpers against hand-computed values: interpolation, stepping an angle in degrees,
 * and float comparison.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class MathfTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]   // t is clamped
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t));

    /// <summary>
    /// Repeat wraps the result into one turn, so 10 stepped back 20 to 350 passes whether it comes
    /// out as -10 or 350.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]  // along the shorter arc
    [InlineData(10f, 350f, 30f, 350f)]
    [InlineData(0f, 90f, 100f, 90f)]
    public void MoveTowardsAngle_takes_the_shorter_arc(float a, float b, float d, float expected)
        => Assert.Equal(expected, Mathf.Repeat(Mathf.MoveTowardsAngle(a, b, d), 360f), 3);

    [Fact]
    public void Approximately_uses_a_relative_tolerance()
    {
        // This accepted gap of 0.5 is far larger than the 0.001 rejected next, so no single
        // absolute tolerance passes both.
        Assert.True(Mathf.Approximately(1_000_000f, 1_000_000.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
    }
}
