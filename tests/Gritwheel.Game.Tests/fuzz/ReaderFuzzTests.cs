using Gritwheel.Engine;
using Gritwheel.Fuzz;

namespace Gritwheel.Game.Tests.Fuzz;

/// <summary>
/// Every reader of outside input, fed a few thousand mutated copies of a sound input (fixed seed): no
/// exception escapes, no case runs long, and a damaged checked input is refused, never read as different
/// data. tools/Gritwheel.Fuzz runs the same targets for longer.
/// </summary>
public sealed class ReaderFuzzTests : GameTestBase
{
    public ReaderFuzzTests()
    {
        ProtectedStore.Reload();
        FuzzTargets.JpegSeeds = JpegSeed.Make();
    }

    public override void Dispose()
    {
        ProtectedStore.Reload();
        base.Dispose();
    }

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_never_escape_never_hang_and_checked_ones_are_refused(string name)
    {
        Logs.ExpectAnyErrors(); // damaged input on purpose: the readers must log, not throw
        var report = Mutator.Run(FuzzTargets.Get(name), seed: 1207, cases: 2000);
        Assert.True(report.Escaped.Count == 0, string.Join("\n", report.Escaped.Take(5)));
        Assert.Equal(0, report.WronglyAccepted);
        Assert.True(report.Slowest < TimeSpan.FromSeconds(1), $"slowest case {report.Slowest}");
        // Readers with a check of their own (CRCs, the save's digest) must refuse most damage outright.
        if (name is "zip" or "package" or "png" or "save")
            Assert.True(report.Refused > report.Cases / 3, $"only {report.Refused} of {report.Cases} refused");
    }

    [Fact]
    public void The_seeds_themselves_read_back_unchanged()
    {
        Logs.ExpectAnyErrors(); // damaged input on purpose: the readers must log, not throw
        foreach (var target in FuzzTargets.All)
            foreach (var seed in target.Seeds())
                Assert.True(target.Run(seed) is Outcome.Unchanged or Outcome.Read, target.Name);
    }
}
