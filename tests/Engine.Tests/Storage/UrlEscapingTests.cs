/*
 * Fixes the exact output of UrlEscaping.Escape for ASCII and multi-byte text, and checks that
 * Unescape reverses it and copes with malformed input without throwing.
 */
namespace TorusRider.Engine.Tests.Storage;

public class UrlEscapingTests
{
    [Fact]
    public void Each_byte_is_passed_a_plus_or_a_lowercase_escape()
    {
        const string special = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        for (int c = 0; c < 128; c++)
        {
            // Space becomes a plus, control, DEL and listed characters become an escape, and the
            // rest pass unchanged: '/' gives %2f, in lowercase.
            string expected = c == ' ' ? "+" : c < 32 || c > 126 || special.Contains((char)c) ? $"%{c:x2}" : ((char)c).ToString();
            Assert.Equal(expected, UrlEscaping.Escape(((char)c).ToString()));
        }
        Assert.Equal("%c2%a3%e6%bc%a2%f0%9f%8f%8d", UrlEscaping.Escape("£漢🏍"));
        Assert.Equal("a-b_c.d~e*f(g)h", UrlEscaping.Escape("a-b_c.d~e*f(g)h"));
    }

    [Fact]
    public void Unescape_reverses_escape_for_any_text()
    {
        var random = new System.Random(3);
        for (int i = 0; i < 500; i++)
        {
            var chars = new char[random.Next(0, 200)];
            // The upper bound is exclusive. Even rounds stay within U+00FF, where escapes are
            // dense; odd rounds stop below U+D800, since an unpaired surrogate would not survive
            // the trip through UTF-8.
            for (int k = 0; k < chars.Length; k++) chars[k] = (char)random.Next(0, i % 2 == 0 ? 0x100 : 0xD800);
            string text = new(chars);
            Assert.Equal(text, UrlEscaping.Unescape(UrlEscaping.Escape(text)));
        }
    }

    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("%C2%A3%2B", "£+")]
    [InlineData("%c2%a3", "£")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("%ff", "\uFFFD")]
    [InlineData("£", "£")]
    public void Unescape_is_lenient_with_case_stray_percent_signs_and_bad_bytes(string escaped, string text)
    {
        // An incomplete or non-hex escape stays as written, while a valid escape for a byte that
        // is not UTF-8, such as %ff, becomes U+FFFD.
        Assert.Equal(text, UrlEscaping.Unescape(escaped));
    }

    [Fact]
    public void An_unpaired_surrogate_reads_as_a_replacement_character()
    {
        Assert.Equal("\uFFFDx", UrlEscaping.Unescape("\uD800x"));
    }
}
