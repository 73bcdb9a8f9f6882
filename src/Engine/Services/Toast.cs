using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TorusRider.Engine;

/// <summary>A short message near the bottom of the window that fades out, like a phone's toast. One at a time.</summary>
public static class Toast
{
    public const float ShortSeconds = 2f, LongSeconds = 3.5f;
    const float FadeIn = 0.15f, FadeOut = 0.5f;

    static double shownAt;
    static string[] lines = [];
    static int linesForSize = -1, linesForWidth = -1;

    /// <summary>The text of the toast shown last (null after a cancel).</summary>
    public static string? Text { get; private set; }
    public static float DurationSeconds { get; private set; }

    /// <summary>Seconds from a phone's duration code: 0 short, 1 long; larger numbers are seconds.</summary>
    public static float SecondsFor(int duration) => duration switch
    {
        <= 0 => ShortSeconds,
        1 => LongSeconds,
        _ => Math.Min(duration, 30),
    };

    /// <summary>Shows <paramref name="text"/>, replacing any toast on screen.</summary>
    public static void Show(string? text, float seconds)
    {
        if (string.IsNullOrEmpty(text)) { Cancel(); return; }
        Text = text;
        DurationSeconds = seconds > 0f ? seconds : ShortSeconds;
        shownAt = Time.RealtimeSinceStartup;
        linesForSize = -1;
        ServicesOverlay.For(Scene.Current); // something has to draw it
    }

    public static void Cancel()
    {
        Text = null;
        lines = [];
        linesForSize = -1;
    }

    /// <summary>True while the toast is on screen (by the host's real-time clock).</summary>
    public static bool IsShowing
    {
        get
        {
            if (Text == null) return false;
            double age = Time.RealtimeSinceStartup - shownAt;
            return age >= 0 && age < DurationSeconds;
        }
    }

    /// <summary>0…1: fades in briefly, holds, fades out over its last half second.</summary>
    public static float Alpha
    {
        get
        {
            if (!IsShowing) return 0f;
            float age = (float)(Time.RealtimeSinceStartup - shownAt);
            return Math.Clamp(MathF.Min(age / FadeIn, (DurationSeconds - age) / FadeOut), 0f, 1f);
        }
    }

    internal static void Draw()
    {
        if (!IsShowing) return;
        float a = Alpha;
        int sw = Screen.Width, sh = Screen.Height;
        int size = Math.Max(16, sh / 34);
        int maxW = (int)(sw * 0.8f);
        if (linesForSize != size || linesForWidth != maxW) { lines = Wrap(Text!, size, maxW); linesForSize = size; linesForWidth = maxW; }
        int pad = size / 2 + 4, lineH = size + size / 4;
        int w = 0;
        foreach (string l in lines) w = Math.Max(w, Raylib.MeasureText(l, size));
        int boxW = w + 2 * pad, boxH = lines.Length * lineH - size / 4 + 2 * pad;
        int x = (sw - boxW) / 2, y = sh - (int)(sh * 0.1f) - boxH;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, boxW, boxH), 0.45f, 10, new RColor(44, 44, 48, (int)(225 * a)));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawText(lines[i], (sw - Raylib.MeasureText(lines[i], size)) / 2, y + pad + i * lineH, size, new RColor(255, 255, 255, (int)(255 * a)));
    }

    static string[] Wrap(string text, int size, int maxW)
    {
        var result = new List<string>();
        foreach (string para in text.Replace("\r", "").Split('\n'))
        {
            string line = "";
            foreach (string word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(candidate, size) > maxW) { result.Add(line); line = word; }
                else line = candidate;
            }
            result.Add(line);
        }
        return result.Count > 4 ? [.. result.GetRange(0, 4)] : [.. result];
    }
}
