/*
 * Checks that FeatureGrid.ByStrength gives the same order as a plain comparison sort on seeded
 * random strengths, for one feature up to 2500.
 */
using OpenCvSharp;

namespace Uwolnij.Vision.Tests;

public class FeatureGridTests
{
    [Theory]
    [InlineData(1, 2500)]
    [InlineData(2, 37)]
    [InlineData(3, 1)]
    public void Features_taken_strongest_first_keep_their_order_among_equals(int seed, int n)
    {
        var rng = new Random(seed);
        // Drawn about a third of the time, so ties are frequent; 0f and -0f must count as equal
        // and keep index order.
        float[] some = [0f, -0f, 1e-9f, -1e-9f, 3.5e-5f, 1e-4f, -2f, 7f, float.Epsilon];
        var all = new KeyPoint[n];
        for (int i = 0; i < n; i++)
        {
            float r = rng.Next(3) == 0 ? some[rng.Next(some.Length)] : (float)((rng.NextDouble() - 0.2) * Math.Pow(10, -rng.Next(8)));
            all[i] = new KeyPoint(new Point2f(rng.Next(640), rng.Next(480)), 31, 0, r);
        }
        // By comparison: strongest first, then the lower index.
        var expected = Enumerable.Range(0, n).OrderByDescending(i => all[i].Response == 0 ? 0f : all[i].Response).ThenBy(i => i).ToArray();
        Assert.Equal(expected, FeatureGrid.ByStrength(all));
    }
}
