using System.Globalization;

namespace Download;

/// <summary>The size a response announces in its "Content-Length" header.</summary>
public static class ContentLengthText
{
    /// <summary>The value as an unsigned decimal number; 0 when it is missing, empty or not such a number.</summary>
    public static ulong Parse(string? value) =>
        !string.IsNullOrEmpty(value) && ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : 0;
}
