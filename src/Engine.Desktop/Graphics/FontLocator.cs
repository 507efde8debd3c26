using System.ComponentModel;
using Engine.Platform;

namespace Engine.Desktop.Graphics;

/// <summary>Finds a TrueType font file through fontconfig; null when there is none (the built-in font is used then).</summary>
public static class FontLocator
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(5);

    public static string? Find(string family = "DejaVu Sans")
    {
        try
        {
            var result = ShortProcess.Run("fc-match", ["--format=%{file}", family], s_Limit);
            var path = result.Output.Trim();
            return !result.TimedOut && path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
