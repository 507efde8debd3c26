/*
 * Pins how a Content-Length text becomes a nullable 64-bit count: decimal digits, with spaces
 * around them allowed, give a number, and the malformed, missing or too large texts tried here
 * give null rather than an exception.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public class ContentLengthHeaderTests
{
    [Theory]
    [InlineData("0", 0UL)]
    [InlineData("300000", 300_000UL)]
    [InlineData(" 42 ", 42UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData("5000000000", 5_000_000_000UL)]
    public void a_decimal_length_is_read_as_64_bits(string header, ulong expected)
    {
        Assert.Equal(expected, ContentLengthHeader.Parse(header));
    }

    /// <summary>
    /// The last case is ulong.MaxValue plus one, so overflow must end as null and not wrap round to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("+12")]
    [InlineData("0x10")]
    [InlineData("1e3")]
    [InlineData("12.0")]
    [InlineData("12, 12")]
    [InlineData("twelve")]
    [InlineData("١٢")]
    [InlineData("18446744073709551616")]
    public void anything_but_a_decimal_number_is_an_unknown_length(string? header)
    {
        Assert.Null(ContentLengthHeader.Parse(header));
    }
}
