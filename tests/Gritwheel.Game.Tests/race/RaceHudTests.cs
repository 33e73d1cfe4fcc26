
/*
 * Checks the arithmetic behind the race display, covering nitro cells, the distance bar, the speed
 * needle and the arrow for a rider behind, by calling RaceHud's static methods with plain numbers
 * and no scene.
 */
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

public class RaceHudTests
{
    // seconds of nitro, seconds a cell → "X" count and the fill of cells 0..3
    [Theory]
    [InlineData(7.5f, 3f, 2, 1f, 1f, 1.5f * 0.674f / 3f + 0.095f, 0f)]
    [InlineData(0f, 3f, 0, 0.095f, 0f, 0f, 0f)]
    [InlineData(9f, 3f, 3, 1f, 1f, 1f, 0.095f)]
    [InlineData(5f, 0f, 0, 0f, 0f, 0f, 0f)]
    public void Nitro_CountAndCells(float t, float n, int count, float c0, float c1, float c2, float c3)
    {
        // With 7.5 s at 3 s a cell, two cells are full and 1.5 s remain, so the third shows 0.095
        // + 0.337 = 0.432. A cell time of zero gives no count and empty cells.
        Assert.Equal(count, RaceHud.NitroCount(t, n));
        var expected = new[] { c0, c1, c2, c3 };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], RaceHud.NitroCellFill(i, t, n), 4);
    }

    /// <summary>
    /// The fill is the share already ridden, 1 - 500 / 1000 = 0.5. It stops at 0 but may pass 1
    /// beyond the line, and a track of zero length counts as full.
    /// </summary>
    [Theory]
    [InlineData(500f, 1000f, 0f, 0.5f)]
    [InlineData(2000f, 1000f, 0f, 0f)]
    [InlineData(-5f, 1000f, 0f, 1f + 0.005f)]
    [InlineData(100f, 0f, 0f, 1f)]
    public void DistanceFill(float dist, float finishZ, float startZ, float expected)
    {
        Assert.Equal(expected, RaceHud.DistanceFill(dist, finishZ, startZ), 4);
    }

    [Fact]
    public void Needle_TurnsTheShortWayAndSettles()
    {
        Assert.Equal(-90f, RaceHud.NeedleTarget(50, 100));
        Assert.Equal(0f, RaceHud.NeedleTarget(50, 0));
        float a = 0;
        for (int i = 0; i < 300; i++) a = RaceHud.NeedleStep(a, -170f, 1f / 60f);
        Assert.Equal(-170f, a, 1);
        // From 170 to -170 the short way is +20, not -340.
        float b = RaceHud.NeedleStep(170f, -170f, 1f);
        // The angle is not wrapped: 190 points the same way as -170.
        Assert.Equal(190f, b, 3);
    }

    [Theory]
    [InlineData(0f, -10f, 0f, -180f)]
    [InlineData(10f, -0.0001f, 300f, -110f)]
    [InlineData(-10f, -0.0001f, -300f, 110f)]
    public void Arrow_PlacedTowardTheRiderBehind(float dx, float dz, float x, float angle)
    {
        var (ax, aa, alpha) = RaceHud.Arrow(dx, dz, 300f, -20f);
        Assert.Equal(x, ax, 1);
        Assert.Equal(angle, aa, 1);
        // The arrow fades with distance: 10 behind out of 20 gives 0.5, and right behind gives
        // almost 1.
        Assert.Equal(1f - dz / -20f, alpha, 4);
    }
}
