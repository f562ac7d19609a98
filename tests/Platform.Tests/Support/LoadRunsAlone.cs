namespace CatRace.Platform.Tests.Support;

/// <summary>
/// Tests that load the machine on purpose (floods, fuzzing) run on their own, after the others, so they do
/// not upset the timing of tests running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadRunsAlone
{
    public const string Name = "load runs alone";
}
