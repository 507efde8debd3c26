namespace Integration.Tests.Support;

/// <summary>The two stores the server can keep its tables in; theories run their cases on both.</summary>
internal static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Both => new() { Sqlite, Postgres };
}
