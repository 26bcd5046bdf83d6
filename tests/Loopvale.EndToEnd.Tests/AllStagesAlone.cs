namespace Loopvale.EndToEnd.Tests;

/// <summary>The collection that keeps the all-stages walk apart from the other window tests.</summary>
[CollectionDefinition(AllStagesWindowTests.Alone, DisableParallelization = true)]
public sealed class AllStagesAlone
{
}
