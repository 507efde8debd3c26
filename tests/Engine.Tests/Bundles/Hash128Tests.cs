/*
 * Pins down Hash128: how it is computed from content, its 32-digit text form, its equality and
 * which value counts as invalid. Expected values are written out as text, so a change in digit
 * order or case shows up.
 */
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class Hash128Tests
{
    [Fact]
    public void the_hash_of_content_is_the_first_half_of_its_sha256_in_lower_case_hex()
    {
        // SHA-256("abc") = ba7816bf8f01cfea414140de5dae2223 b00361a396177a9cb410ff61f20015ad
        var bytes = Encoding.ASCII.GetBytes("abc");

        var fromBytes = Hash128.Compute(bytes);
        // The stream overload must agree with the one for bytes, so a file can be hashed without
        // loading it whole.
        var fromStream = Hash128.Compute(new MemoryStream(bytes));

        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", fromBytes.ToString());
        Assert.Equal(fromBytes, fromStream);
        Assert.True(fromBytes.IsValid);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef")]
    [InlineData("00000000000000000000000000000001", "00000000000000000000000000000001")]
    public void a_hash_parses_from_32_hex_digits_and_formats_back_in_lower_case(string text, string formatted)
    {
        var hash = Hash128.Parse(text);

        Assert.Equal(formatted, hash.ToString());
        Assert.Equal(hash, Hash128.Parse(formatted));
        Assert.True(hash == Hash128.Parse(formatted));
        Assert.Equal(hash.GetHashCode(), Hash128.Parse(formatted).GetHashCode());
    }

    /// <summary>
    /// The rows include 31 and 33 digits and a "g". The space and plus sign keep the length at 32,
    /// catching number parsing that tolerates them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData(" 123456789abcdef0123456789abcdef")]
    [InlineData("+123456789abcdef0123456789abcdef")]
    public void anything_but_32_hex_digits_is_not_a_hash(string? text)
    {
        Assert.False(Hash128.TryParse(text, out var hash));
        // A failed parse also leaves an invalid hash in the out value.
        Assert.False(hash.IsValid);
    }

    [Fact]
    public void only_the_all_zero_hash_is_invalid_and_hashes_differ_by_content()
    {
        Assert.False(Hash128.Zero.IsValid);
        Assert.False(Hash128.Parse(new string('0', 32)).IsValid);
        // One set bit in either half is enough; here the first half is zero.
        Assert.True(new Hash128(0, 1).IsValid);
        Assert.NotEqual(Hash128.Compute("a"u8), Hash128.Compute("b"u8));
        Assert.True(Hash128.Compute("a"u8) != Hash128.Compute("b"u8));
    }
}
