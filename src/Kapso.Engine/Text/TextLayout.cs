using System.Globalization;
using System.Text;

namespace Kapso.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out run: a stretch of one size and colour on one line.</summary>
public struct LaidRun
{
    public string Text;
    /// <summary>Left edge and line-box top of the run in canvas units from the rectangle's top-left (y down).</summary>
    public float X, Y;
    /// <summary>Font size in canvas units.</summary>
    public float Size;
    /// <summary>Set by a colour tag; otherwise the text's own colour is used.</summary>
    public Color Color;
    public bool HasColor;
}

/// <summary>What a text asks of the layout.</summary>
public struct TextLayoutRequest
{
    public FontStack Stack;
    public string Text;
    public bool RichText;
    public int FontSize;
    public bool BestFit;
    public int MinSize, MaxSize;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    /// <summary>The rectangle's size in canvas units.</summary>
    public float Width, Height;
    /// <summary>Screen pixels per canvas unit: glyphs are measured at the size they are drawn at.</summary>
    public float Scale;
}

/// <summary>
/// Lays a text out in its rectangle: rich-text tags (<c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>,
/// and <c>&lt;b&gt;</c>/<c>&lt;i&gt;</c>, which are dropped), explicit line breaks, word wrapping
/// (a word longer than the line breaks between characters; Chinese and Japanese text may break
/// between any two characters, Korean breaks at spaces), nine-way alignment, vertical
/// truncation (lines that do not fit are dropped; the first line always stays) and best fit (the
/// largest whole size between the smallest and largest that fits). Glyphs are measured in screen
/// pixels at the drawn size from the font files themselves, then given back in canvas units.
/// </summary>
public sealed class TextLayout
{
    readonly StringBuilder plainBuilder = new();
    string plain = "";
    float[] sizes = Array.Empty<float>();
    Color[] colors = Array.Empty<Color>();
    bool[] hasColor = Array.Empty<bool>();
    float[] advances = Array.Empty<float>();
    readonly List<(int start, int end, float width)> lines = new();

    public List<LaidRun> Runs { get; } = new();
    /// <summary>The size used (the best fit's choice, or the text's size).</summary>
    public int FontSize { get; private set; }
    /// <summary>Widest line and total height, in canvas units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount => lines.Count;
    /// <summary>Where a caret after the last character goes: x, line top and line height (canvas units).</summary>
    public float EndX { get; private set; }
    public float EndY { get; private set; }
    public float EndHeight { get; private set; }
    /// <summary>The plain text without tags.</summary>
    public string Plain => plain;

    /// <summary>Lays out a request; the results replace the previous ones.</summary>
    public void Build(in TextLayoutRequest r)
    {
        Parse(r.Text ?? "", r.RichText);
        float scale = r.Scale > 0 ? r.Scale : 1;
        int size = Math.Max(1, r.FontSize);
        if (r.BestFit)
        {
            int lo = Math.Max(1, Math.Min(r.MinSize, r.MaxSize)), hi = Math.Max(1, Math.Max(r.MinSize, r.MaxSize));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Measure(r, mid, scale);
                bool fits = Height <= r.Height + 0.01f && (r.HorizontalOverflow == HorizontalWrapMode.Wrap ? !brokeWord : Width <= r.Width + 0.01f);
                if (fits) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        FontSize = size;
        Measure(r, size, scale);
        Emit(r, size, scale);
    }

    bool brokeWord;

    /// <summary>A word was wider than the line and had to break between characters.</summary>
    public bool BrokeWord => brokeWord;

    void Parse(string text, bool rich)
    {
        plainBuilder.Clear();
        int cap = text.Length;
        if (sizes.Length < cap) { sizes = new float[cap]; colors = new Color[cap]; hasColor = new bool[cap]; advances = new float[cap]; }
        Span<float> sizeStack = stackalloc float[16];
        Span<Color> colorStack = stackalloc Color[16];
        int sizeDepth = 0, colorDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, sizeStack, ref sizeDepth, colorStack, ref colorDepth)) { i = close; continue; }
                }
            }
            int k = plainBuilder.Length;
            plainBuilder.Append(c);
            sizes[k] = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : float.NaN;
            hasColor[k] = colorDepth > 0;
            colors[k] = colorDepth > 0 ? colorStack[colorDepth - 1] : Color.white;
        }
        plain = plainBuilder.ToString();
    }

    static bool ApplyTag(ReadOnlySpan<char> tag, Span<float> sizeStack, ref int sizeDepth, Span<Color> colorStack, ref int colorDepth)
    {
        if (tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.SequenceEqual("/size")) { if (sizeDepth > 0) sizeDepth--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorDepth > 0) colorDepth--; return true; }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
            if (sizeDepth < sizeStack.Length) sizeStack[sizeDepth++] = s;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = Unquote(tag[6..]);
            if (!Color.TryParseHtml(v.ToString(), out var col)) return false;
            if (colorDepth < colorStack.Length) colorStack[colorDepth++] = col;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    float SizeAt(int i, int baseSize) => float.IsNaN(sizes[i]) ? baseSize : sizes[i];

    /// <summary>Breaks the plain text into lines at a size; sets Width, Height and the line list.</summary>
    void Measure(in TextLayoutRequest r, int baseSize, float scale)
    {
        var stack = r.Stack;
        int n = plain.Length;
        int pf = -1, pg = -1;
        float prevSize = -1;
        for (int i = 0; i < n; i++)
        {
            float s = SizeAt(i, baseSize);
            if (s != prevSize || (i > 0 && hasColor[i] != hasColor[i - 1])) { pf = -1; pg = -1; prevSize = s; }
            char c = plain[i];
            advances[i] = c == '\n' ? 0 : stack.Advance(c, s * scale, ref pf, ref pg) / scale;
        }
        lines.Clear();
        brokeWord = false;
        bool wrap = r.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxW = r.Width + 0.01f;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = plain[i];
            if (c == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            float a = advances[i];
            // Chinese and Japanese break between any two characters; Korean, like Latin, at spaces.
            bool ideograph = IsIdeographic(c);
            if (ideograph && i > lineStart) lastBreak = i;
            if (wrap && c != ' ' && i > lineStart && x + a > maxW)
            {
                if (lastBreak > lineStart)
                {
                    AddLine(lineStart, lastBreak);
                    lineStart = lastBreak;
                }
                else
                {
                    AddLine(lineStart, i);
                    lineStart = i;
                    brokeWord = true;
                }
                x = 0;
                for (int k = lineStart; k < i; k++) x += advances[k];
                lastBreak = -1;
            }
            x += a;
            if (c == ' ' || ideograph) lastBreak = i + 1;
        }
        AddLine(lineStart, n);
        float w = 0, h = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            w = Math.Max(w, lines[li].width);
            h += LineBox(lines[li].start, lines[li].end, baseSize, r, scale, out _);
        }
        Width = w;
        Height = h;
    }

    static bool IsIdeographic(char c) =>
        (c >= '\u3000' && c <= '\u30FF') || (c >= '\u3400' && c <= '\u4DBF') || (c >= '\u4E00' && c <= '\u9FFF')
        || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');

    void AddLine(int start, int end)
    {
        // Spaces at the end of a line take no room when aligning.
        int e = end;
        while (e > start && plain[e - 1] == ' ') e--;
        float w = 0;
        for (int k = start; k < e; k++) w += advances[k];
        lines.Add((start, end, w));
    }

    /// <summary>The height of a line and its ascent (canvas units): the largest size on it decides.</summary>
    float LineBox(int start, int end, int baseSize, in TextLayoutRequest r, float scale, out float ascent)
    {
        float s = end > start ? 0 : (start < plain.Length ? SizeAt(start, baseSize) : baseSize);
        if (end == start && start > 0 && start - 1 < plain.Length) s = SizeAt(start - 1, baseSize);
        for (int k = start; k < end; k++) s = Math.Max(s, SizeAt(k, baseSize));
        if (s <= 0) s = baseSize;
        ascent = r.Stack.Ascent(s * scale) / scale;
        return r.Stack.LineHeight(s * scale) / scale * (r.LineSpacing > 0 ? r.LineSpacing : 1);
    }

    void Emit(in TextLayoutRequest r, int baseSize, float scale)
    {
        Runs.Clear();
        var align = new System.Numerics.Vector2(((int)r.Alignment % 3) * 0.5f, ((int)r.Alignment / 3) * 0.5f);
        // Truncation: lines that do not fit the height are dropped (the first always stays).
        int keep = lines.Count;
        float total = 0;
        if (r.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            keep = 0;
            for (int li = 0; li < lines.Count; li++)
            {
                float lh = LineBox(lines[li].start, lines[li].end, baseSize, r, scale, out _);
                if (li > 0 && total + lh > r.Height + 0.01f) break;
                total += lh;
                keep++;
            }
        }
        else total = Height;
        float y = (r.Height - total) * align.Y;
        EndX = r.Width * align.X; EndY = y; EndHeight = LineBox(0, 0, baseSize, r, scale, out _);
        for (int li = 0; li < keep; li++)
        {
            var (start, end, width) = lines[li];
            float lh = LineBox(start, end, baseSize, r, scale, out float lineAscent);
            float x = (r.Width - width) * align.X;
            int k = start;
            while (k < end)
            {
                if (plain[k] == '\n') { k++; continue; }
                int runStart = k;
                float s = SizeAt(k, baseSize);
                bool hc = hasColor[k];
                var col = colors[k];
                float runX = x;
                while (k < end && plain[k] != '\n' && SizeAt(k, baseSize) == s && hasColor[k] == hc && (!hc || colors[k] == col))
                {
                    x += advances[k];
                    k++;
                }
                float runAscent = r.Stack.Ascent(s * scale) / scale;
                var text = plain.Substring(runStart, k - runStart);
                if (text.Length > 0 && !string.IsNullOrWhiteSpace(text))
                    Runs.Add(new LaidRun { Text = text, X = runX, Y = y + (lineAscent - runAscent), Size = s, Color = col, HasColor = hc });
            }
            EndX = x; EndY = y; EndHeight = lh;
            y += lh;
        }
        Height = total;
    }
}
