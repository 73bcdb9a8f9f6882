using System.Text;

namespace TorusRider.Engine.Storage;

/// <summary>
/// Form-style URL escaping of text: UTF-8 bytes, a space as '+', and every control byte, non-ASCII byte or URL
/// special character as '%' and two lowercase hexadecimal digits.
/// </summary>
public static class UrlEscaping
{
    const string Special = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    static readonly bool[] MustEscape = BuildTable();

    static bool[] BuildTable()
    {
        var t = new bool[256];
        for (int b = 0; b < 256; b++) t[b] = b < 32 || b > 126 || Special.Contains((char)b);
        return t;
    }

    public static string Escape(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (MustEscape[b]) sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 15));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>The way back: '+' is a space, '%' with two hexadecimal digits (either case) a byte; a '%' without them stays as it is.</summary>
    public static string Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < text.Length && HexValue(text[i + 1]) is int hi and >= 0 && HexValue(text[i + 2]) is int lo and >= 0)
            {
                bytes.Add((byte)(hi << 4 | lo));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                // A character beyond ASCII goes in as its own UTF-8 bytes (an unpaired surrogate as U+FFFD).
                int n = char.IsSurrogatePair(text, i)
                    ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), utf8)
                    : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), utf8);
                for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
