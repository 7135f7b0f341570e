/*
 * Defines the xUnit collection for tests that share static state and keeps it from running in
 * parallel with other collections.
 */
namespace Sim.Tests.Foundation;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FoundationStaticsCollection
{
    public const string Name = "Corvid foundation statics";
}
