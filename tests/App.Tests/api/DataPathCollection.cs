namespace App.Tests.Api;

/// <summary>
/// Tests that set <see cref="Project.PersistentDataPath"/>, a process-wide value: they run one at a time,
/// apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataPathCollection
{
    public const string Name = "Project data path";
}
