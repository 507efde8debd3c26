using System.Security.Cryptography;
using System.Text;

namespace ContentServer.Hosting;

/// <summary>The shared secret of the /api routes: its form and a comparison that takes the same time for every wrong guess.</summary>
internal sealed class AccessToken
{
    public const int Length = 32;

    private readonly byte[] m_Expected;

    public AccessToken(string token)
    {
        if (!IsWellFormed(token))
        {
            // NOTE: the message never repeats the value; a mistyped token is still a secret.
            throw new ArgumentException($"The access token must be {Length} lower-case hexadecimal characters.", nameof(token));
        }

        m_Expected = Encoding.UTF8.GetBytes(token);
    }

    public static bool IsWellFormed(string? token) =>
        token is { Length: Length } && token.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public bool Matches(string? candidate)
    {
        if (candidate is null)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(candidate), m_Expected);
    }

    public override string ToString() => "(access token)";
}
