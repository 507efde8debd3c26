namespace Engine.Json;

/// <summary>
/// A document that could not be mapped onto a record. The message starts with the field path
/// ("projects[2].id: expected an integer, found a string") and never quotes a text value.
/// </summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string path, string problem)
        : base(path.Length == 0 ? problem : path + ": " + problem)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Where in the document the problem is, such as "content.items[0].name"; "" for the document as a whole.</summary>
    public string Path { get; }

    /// <summary>The message without the path.</summary>
    public string Problem { get; }
}
