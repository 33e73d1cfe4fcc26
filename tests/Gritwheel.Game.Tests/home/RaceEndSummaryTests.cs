using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Troubles counted quietly during a race are summed up on the way home.</summary>
public sealed class RaceEndSummaryTests : StartupTest
{
    [Fact]
    public void Every_way_home_sums_up_the_troubles_that_came_back()
    {
        Home();
        for (int i = 0; i < 3; i++) LogOnce.Warning("test.trouble", "the disk is full");
        Assert.Equal(1, Logs.Entries.Count(e => e.Text.Contains("the disk is full", StringComparison.Ordinal)));

        Game.DelayStartLoading();
        Frames(20); // the screens' exits, then the reload
        StartupFixture.UntilHome();
        Assert.True(Logs.Contains(LogLevel.Warning, "(again 2 more times this race) the disk is full"));
    }
}
