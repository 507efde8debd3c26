using System.Globalization;

namespace Engine.Web;

/// <summary>Reads a Content-Length value. Anything but plain decimal digits counts as an unknown length.</summary>
internal static class ContentLengthHeader
{
    public static ulong? Parse(string? value)
    {
        var text = value?.Trim();
        if (string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit))
        {
            return null;
        }

        return ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : null;
    }
}
