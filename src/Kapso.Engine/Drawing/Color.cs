/*
 * Holds the value types that the drawing code passes around: colours, gradients and rectangles.
 * Colours and rectangles are immutable, so each operation returns a new value, while a gradient
 * keeps a mutable key list and blends neighbouring keys through Color.Lerp. Channels are plain
 * floats that construction and multiplication leave unclamped; they are limited to 0..1 when
 * written as HTML.
 */
using System.Globalization;

namespace Kapso.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Tints channel by channel, alpha included, so white leaves a colour unchanged and 0.5 alpha
    /// times 0.5 alpha gives 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping stops an overshooting t from extrapolating past either colour.
        t = Math.Clamp(t, 0, 1);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses an HTML colour: "#RGB", "#RRGGBB", "#RRGGBBAA" or a few names.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failure also leaves white in the result, so callers must check the return value to tell
        // it from a parsed white.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "clear": color = clear; return true;
            case "grey":
            case "gray": color = gray; return true;
        }
        if (s[0] != '#') return false;
        s = s[1..];
        // Doubles each digit of the short form: "1af" becomes "11aaff".
        if (s.Length == 3) s = string.Concat(s.Select(c => $"{c}{c}"));
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and get FF: 11AAFF becomes 11AAFFFF,
        // matching the RRGGBBAA layout unpacked below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHtml() => $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    /// <summary>
    /// Scales a channel to a byte, so 0.5 gives 127.5, which rounds to 128 (hex 80).
    /// </summary>
    static int B(float f) => (int)Math.Round(Math.Clamp(f, 0, 1) * 255);
}

/// <summary>A colour gradient: keys of (time 0..1, colour), evaluated by linear blending.</summary>
public sealed class ColorGradient
{
    public List<(float time, Color color)> keys = new() { (0, Color.white), (1, Color.white) };

    /// <summary>
    /// Keys must be in ascending time, because the first key at or after t ends the search. Times
    /// outside the keys take the nearest end colour, and an empty list gives white. With keys at
    /// 0.5 and 1, t = 0.75 blends them half and half.
    /// </summary>
    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1);
            }
        }
        return keys[^1].color;
    }
}

/// <summary>An axis-aligned rectangle (x, y is the minimum corner).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public System.Numerics.Vector2 size => new(width, height);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two rectangles is in
    /// both.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        // Rectangles that do not meet give a zero size, not a negative one: x spans 0..2 and 5..7
        // give x = 5, width 0.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
