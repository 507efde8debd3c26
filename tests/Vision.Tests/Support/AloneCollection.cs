namespace Vision.Tests.Support;

/// <summary>Tests that count what the whole process leaves behind, so nothing else may run beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
