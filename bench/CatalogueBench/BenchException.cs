namespace CatalogueBench;

/// <summary>A step of the bench could not be done; the message says which and why.</summary>
internal sealed class BenchException(string message) : Exception(message);
