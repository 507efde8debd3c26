namespace ContentTool;

/// <summary>A build or demo that cannot go on; the message is one sentence for the user and nothing has been written.</summary>
internal sealed class ContentToolException(string message) : Exception(message)
{
}
