/*
 * Runs seeded random walks through AoiScenario without and with a go-out offset of 4, and fails on
 * any difference the scenario counted. Both theories only build the Options; RunAndAssert runs the
 * scenario, prints its counters and judges them.
 */
using Xunit.Abstractions;

namespace Gameplay.Tests.Orthogonal;

public class AoiScenarioTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 11)]
    [InlineData(4, 12)]
    public void RandomWalkMatchesBruteForce(int goOutOffset, int seed) =>
        RunAndAssert(new AoiScenario.Options(Entities: 1000, Ticks: 200, MovesPerTick: 25, WorldHalfSize: 320, Seed: seed, GoOutOffset: goOutOffset));

    [Theory]
    [Trait("Category", "Slow")]
    [InlineData(0)]
    [InlineData(4)]
    public void TenThousandEntitiesForAThousandTicksMatchBruteForce(int goOutOffset) =>
        RunAndAssert(new AoiScenario.Options(Entities: 10_000, Ticks: 1000, MovesPerTick: 50, WorldHalfSize: 1000, Seed: 7, GoOutOffset: goOutOffset, TeleportChance: 0.001));

    private void RunAndAssert(AoiScenario.Options options)
    {
        var scenario = new AoiScenario(options);
        scenario.Run();
        output.WriteLine($"{options.Entities} entities, {scenario.Moves} moves, {scenario.Churns} leave and re-enter, {scenario.EventsChecked} reported identities checked");
        Assert.True(scenario.DifferenceCount == 0, $"{scenario.DifferenceCount} differences:\n" + string.Join("\n", scenario.FirstDifferences));
        // A run that checked no reported identity would also count no differences, so it must not
        // pass as a match.
        Assert.True(scenario.EventsChecked > 0);
    }
}
