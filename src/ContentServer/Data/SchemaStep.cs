namespace ContentServer.Data;

/// <summary>
/// One change of the store's tables, written once per engine: the step that brings a database from
/// version <c>Version - 1</c> to <c>Version</c>. Steps are only ever added; a step that shipped is never edited.
/// </summary>
internal sealed record SchemaStep(int Version, string Sqlite, string Postgres);
