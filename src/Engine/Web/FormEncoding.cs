/*
 * Escapes form names and values byte by byte into a StringBuilder, while the separators between
 * them are written raw, so an "&" or "=" inside a value becomes %26 or %3D and cannot split a
 * field.
 */
using System.Text;

namespace Engine.Web;

/// <summary>
/// The application/x-www-form-urlencoded body of a form post: UTF-8, fields in the order given,
/// spaces as "+", and every byte outside letters, digits and <c>*-._</c> percent-encoded.
/// </summary>
public static class FormEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            // Even a field with an empty name and value leaves "=" behind, so the length is zero
            // only before the first field.
            if (body.Length > 0)
            {
                body.Append('&');
            }

            AppendEncoded(body, name);
            body.Append('=');
            AppendEncoded(body, value);
        }

        return body.ToString();
    }

    public static string EncodeComponent(string? text)
    {
        var builder = new StringBuilder();
        AppendEncoded(builder, text);
        return builder.ToString();
    }

    private static void AppendEncoded(StringBuilder target, string? text)
    {
        // Null counts as empty, so a field with a null value still gives "name=".
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // Escaping works on UTF-8 bytes, not chars: "é" is C3 A9 and becomes "%C3%A9".
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                target.Append('+');
            }
            else if (IsKept(b))
            {
                target.Append((char)b);
            }
            else
            {
                target.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            }
        }
    }

    /// <summary>
    /// "+" is not kept, so a literal plus becomes %2B and stays distinct from a space.
    /// </summary>
    private static bool IsKept(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';

    /// <summary>
    /// Expects 0 to 15; 11 gives 'A' + 1, "B".
    /// </summary>
    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);
}
