namespace ContentTool.Pages;

/// <summary>The picture formats the recogniser reads, by their first bytes.</summary>
internal enum PictureFormat
{
    Png,
    Jpeg,
}
