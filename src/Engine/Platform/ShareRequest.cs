namespace Engine.Platform;

/// <summary>What is handed to another app: texts, files with their MIME type, and whether the user picks the app.</summary>
public sealed record ShareRequest(
    string Body,
    IReadOnlyList<string> FilePaths,
    string Url,
    string Subject,
    string MimeType,
    bool ShowChooser,
    string ChooserTitle);
