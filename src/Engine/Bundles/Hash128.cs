using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>
/// A 128-bit content hash written as 32 hexadecimal digits. A bundle's hash is the first 16 bytes of the
/// SHA-256 of its file, so the same file always has the same hash and any change to it gives another.
/// The all-zero value means "no hash".
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public const int TextLength = 32;

    private readonly ulong m_High;
    private readonly ulong m_Low;

    public Hash128(ulong high, ulong low)
    {
        m_High = high;
        m_Low = low;
    }

    public static Hash128 Zero => default;

    /// <summary>False for the all-zero hash that unknown names give.</summary>
    public bool IsValid => m_High != 0 || m_Low != 0;

    public static Hash128 Compute(ReadOnlySpan<byte> content) => FromDigest(SHA256.HashData(content));

    /// <summary>Hashes the stream from its current position to its end.</summary>
    public static Hash128 Compute(Stream content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return FromDigest(SHA256.HashData(content));
    }

    /// <summary>Exactly 32 hexadecimal digits, either case; anything else is refused.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: TextLength } || !text.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        hash = new Hash128(Convert.ToUInt64(text[..16], 16), Convert.ToUInt64(text[16..], 16));
        return true;
    }

    /// <exception cref="FormatException">The text is not 32 hexadecimal digits.</exception>
    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"\"{text}\" is not a hash of {TextLength} hexadecimal digits.");

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => m_High.ToString("x16") + m_Low.ToString("x16");

    public bool Equals(Hash128 other) => m_High == other.m_High && m_Low == other.m_Low;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_High, m_Low);

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);

    private static Hash128 FromDigest(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
}
