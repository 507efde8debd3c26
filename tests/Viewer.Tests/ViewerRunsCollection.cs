namespace Viewer.Tests;

/// <summary>
/// Viewer runs one after another: each starts the demo server on the same port when it is free, and a
/// later run finds what an earlier one kept only when it gets that port again.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ViewerRunsCollection
{
    public const string Name = "Viewer runs";
}
