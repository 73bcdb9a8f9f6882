using System.Text;

namespace TorusRider.Engine.UI.Text;

public enum TextScript : sbyte { Normal = 0, Superscript = 1, Subscript = 2 }

/// <summary>One character of parsed label text with the style the markup gave it.</summary>
public struct StyledChar
{
    public int Codepoint;
    /// <summary>The markup colour (white outside colour runs); the label's own colour multiplies it.</summary>
    public Color Color;
    public bool Bold;
    public TextScript Script;
    public bool Underline;
    public bool Strikethrough;

    public readonly bool SameStyle(in StyledChar o) =>
        Color == o.Color && Bold == o.Bold && Script == o.Script && Underline == o.Underline && Strikethrough == o.Strikethrough;
}

/// <summary>A stretch of text with one style, for inspecting what the markup produced.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, TextScript Script, bool Underline = false, bool Strikethrough = false);

/// <summary>
/// The label markup: "[RRGGBB]" or "[RRGGBBAA]" starts a colour and "[-]" returns to the one before (runs nest);
/// "[b]…[/b]" bold, "[sup]…[/sup]" superscript, "[sub]…[/sub]" subscript, "[u]…[/u]" underline,
/// "[s]…[/s]" strikethrough. Anything else in brackets is ordinary text.
/// </summary>
public static class UIMarkup
{
    [ThreadStatic] static List<Color>? colorStack;

    /// <summary>Parses <paramref name="text"/> into <paramref name="into"/> (cleared first). Allocation-free once warm.</summary>
    public static void Parse(ReadOnlySpan<char> text, bool markup, bool boldBase, List<StyledChar> into)
    {
        into.Clear();
        if (text.IsEmpty) return;
        List<Color> colors = colorStack ??= new List<Color>(8);
        colors.Clear();
        colors.Add(Color.White);
        bool bold = boldBase, underline = false, strike = false;
        TextScript script = TextScript.Normal;

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (markup && ch == '[' && TryTag(text, i, colors, ref bold, boldBase, ref script, ref underline, ref strike, out int length))
            {
                i += length - 1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            if (cp == '\r') continue;
            into.Add(new StyledChar
            {
                Codepoint = cp,
                Color = colors[^1],
                Bold = bold,
                Script = script,
                Underline = underline,
                Strikethrough = strike,
            });
        }
    }

    static bool TryTag(ReadOnlySpan<char> text, int at, List<Color> colors, ref bool bold, bool boldBase, ref TextScript script, ref bool underline, ref bool strike, out int length)
    {
        length = 0;
        int close = text[(at + 1)..].IndexOf(']');
        if (close < 0) return false;
        close += at + 1;
        if (close - at > 10) return false;
        ReadOnlySpan<char> tag = text.Slice(at + 1, close - at - 1);
        length = close - at + 1;
        switch (tag)
        {
            case "-":
                if (colors.Count > 1) colors.RemoveAt(colors.Count - 1);
                return true;
            case "b": bold = true; return true;
            case "/b": bold = boldBase; return true;
            case "u": underline = true; return true;
            case "/u": underline = false; return true;
            case "s": strike = true; return true;
            case "/s": strike = false; return true;
            case "sup": script = TextScript.Superscript; return true;
            case "sub": script = TextScript.Subscript; return true;
            case "/sup" or "/sub": script = TextScript.Normal; return true;
        }
        if ((tag.Length == 6 || tag.Length == 8) && IsHex(tag) && Color.TryParseHex(tag, out Color c))
        {
            // A six-digit colour keeps the alpha of the run it is nested in.
            if (tag.Length == 6) c.A = colors[^1].A;
            colors.Add(c);
            return true;
        }
        return false;
    }

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The text with every markup tag removed.</summary>
    public static string Strip(string? text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, false, chars);
        var sb = new StringBuilder(chars.Count);
        foreach (StyledChar c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    /// <summary>The text split into runs of one style.</summary>
    public static List<TextRun> Runs(string? text, bool boldBase = false)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, boldBase, chars);
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        for (int i = 0; i < chars.Count; i++)
        {
            if (i > 0 && !chars[i].SameStyle(chars[i - 1]))
            {
                Add(chars[i - 1]);
                sb.Clear();
            }
            sb.Append(char.ConvertFromUtf32(chars[i].Codepoint));
        }
        if (chars.Count > 0) Add(chars[^1]);
        return runs;

        void Add(in StyledChar s) => runs.Add(new TextRun(sb.ToString(), s.Color, s.Bold, s.Script, s.Underline, s.Strikethrough));
    }
}
