using Engine.Json;

namespace ApiManagement;

/// <summary>
/// Whether a project-list answer may be kept. The kept text is what the next offline start shows, so an
/// answer that is empty or carries no project list must not take the place of one that did.
/// </summary>
public static class ProjectListCheck
{
    /// <summary>Why <paramref name="text"/> is not a project list, or null when it is one.</summary>
    public static string? Refusal(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "the answer is empty";
        }

        // NOTE: the list starts out null so that a document without the key shows; one that names it
        // with null or an empty array is a catalogue without projects, which a server may mean.
        var probe = new App { projects = null! };
        try
        {
            JsonMapper.FromJsonOverwrite(text, probe);
        }
        catch (JsonMappingException ex)
        {
            return "the answer is not a project list: " + ex.Message;
        }

        return probe.projects is null ? "the answer has no \"projects\" list" : null;
    }
}
