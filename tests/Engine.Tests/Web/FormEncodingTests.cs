/*
 * Checks form encoding of single values and of whole bodies: a space becomes a plus sign, and
 * other escaped characters become the percent-encoded bytes of their UTF-8 form, so é gives
 * %C3%A9.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public class FormEncodingTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two words", "two+words")]
    [InlineData("a+b=c&d", "a%2Bb%3Dc%26d")]
    [InlineData("Linux 6.1 (Debian; x86_64) #1 SMP", "Linux+6.1+%28Debian%3B+x86_64%29+%231+SMP")]
    [InlineData("*-._~!'", "*-._%7E%21%27")]
    [InlineData("é€😀", "%C3%A9%E2%82%AC%F0%9F%98%80")]
    [InlineData("100%", "100%25")]
    [InlineData("line\nbreak", "line%0Abreak")]
    [InlineData("", "")]
    public void a_value_is_encoded_by_the_form_rules(string value, string expected)
    {
        Assert.Equal(expected, FormEncoding.EncodeComponent(value));
    }

    [Fact]
    public void fields_keep_the_order_given_and_names_are_encoded_like_values()
    {
        // The repeated projectid must survive twice and in place, which a dictionary would not
        // allow, and an empty value still writes its equals sign.
        var body = FormEncoding.Encode(
        [
            new("projectid", "11"),
            new("os", "Linux 6.1"),
            new("a name", "x&y"),
            new("empty", ""),
            new("projectid", "12"),
        ]);

        Assert.Equal("projectid=11&os=Linux+6.1&a+name=x%26y&empty=&projectid=12", body);
    }
}
