using System.Numerics;

namespace Kapso.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in its rectangle: size in canvas units, best fit between a smallest and a largest size,
/// colour, nine-way alignment, wrapping and truncation, line spacing and rich text
/// (<c>&lt;size=N&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>). The layout is redone only when the text,
/// its settings, its rectangle's size or the canvas scale change; each laid-out run is drawn as one
/// text command where the layout put it. An enabled <see cref="Outline"/> on the object draws four
/// offset copies in its colour underneath.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    public int fontSize = 40;
    public FontStyle fontStyle;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1;
    public bool supportRichText = true;

    readonly TextLayout layout = new();
    readonly List<TextRun> pool = new();
    TextLayoutRequest last;
    bool laidOut;
    internal bool showCaret;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>The size the last layout used (the best fit's choice).</summary>
    public int cachedFontSize { get { EnsureLayout(); return layout.FontSize; } }
    public int lineCount { get { EnsureLayout(); return layout.LineCount; } }
    /// <summary>The laid-out runs (canvas units from the rectangle's top-left, y down).</summary>
    public IReadOnlyList<LaidRun> Runs { get { EnsureLayout(); return layout.Runs; } }

    public override float preferredWidth
    {
        get
        {
            var probe = new TextLayout();
            var r = Request();
            r.HorizontalOverflow = HorizontalWrapMode.Overflow;
            r.VerticalOverflow = VerticalWrapMode.Overflow;
            r.BestFit = false;
            probe.Build(r);
            return probe.Width;
        }
    }

    public override float preferredHeight
    {
        get
        {
            var probe = new TextLayout();
            var r = Request();
            r.VerticalOverflow = VerticalWrapMode.Overflow;
            r.BestFit = false;
            probe.Build(r);
            return probe.Height;
        }
    }

    FontStack Stack()
    {
        var rt = gameObject.Runtime;
        if (rt == null) return FontStack.Empty;
        if (rt.Fonts.Stacks.Count == 0) TextSystem.Attach(rt);
        return rt.Fonts.Get(FontId);
    }

    int FontId => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FontCatalog.BOLD : FontCatalog.REGULAR;

    float CanvasScale()
    {
        for (var o = gameObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { IsRootCanvas: true } c) return c.scaleFactor;
        return 1;
    }

    TextLayoutRequest Request() => Request(LocalRect(), CanvasScale());

    TextLayoutRequest Request(Rect r, float scale)
    {
        return new TextLayoutRequest
        {
            Stack = Stack(),
            Text = value,
            RichText = supportRichText,
            FontSize = fontSize,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Alignment = alignment,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            LineSpacing = lineSpacing,
            Width = r.width,
            Height = r.height,
            Scale = scale,
        };
    }

    static bool Same(in TextLayoutRequest a, in TextLayoutRequest b) =>
        ReferenceEquals(a.Stack, b.Stack) && (ReferenceEquals(a.Text, b.Text) || a.Text == b.Text) && a.RichText == b.RichText
        && a.FontSize == b.FontSize && a.BestFit == b.BestFit && a.MinSize == b.MinSize && a.MaxSize == b.MaxSize
        && a.Alignment == b.Alignment && a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow
        && a.LineSpacing == b.LineSpacing && a.Width == b.Width && a.Height == b.Height && a.Scale == b.Scale;

    void EnsureLayout() => EnsureLayout(Request());

    void EnsureLayout(in TextLayoutRequest r)
    {
        if (laidOut && Same(r, last)) return;
        layout.Build(r);
        last = r;
        laidOut = true;
    }

    /// <summary>Lays the text out now (tests and code that read the layout).</summary>
    public void Rebuild() { laidOut = false; EnsureLayout(); }

    public override void Draw(UiDrawContext ctx)
    {
        var rect = ctx.Rect;
        EnsureLayout(Request(rect, ctx.CanvasScale));
        var baseColor = DrawColor(ctx);
        var runs = layout.Runs;
        var outline = gameObject.GetComponent<Outline>();
        bool outlined = outline != null && outline.enabled && outline.effectColor.a > 0;
        int needed = runs.Count * (outlined ? 5 : 1);
        while (pool.Count < needed) pool.Add(new TextRun());
        var m = gameObject.WorldMatrix;
        var lossy = gameObject.LossyScale;
        float s = ctx.CanvasScale <= 0 ? 1 : ctx.CanvasScale;
        var runScale = new Vector2(lossy.X / s, lossy.Y / s);
        float rotation = gameObject.Rotation;
        int used = 0;
        if (outlined)
        {
            var d = outline!.effectDistance;
            var oc = outline.effectColor;
            for (int copy = 0; copy < 4; copy++)
            {
                var off = copy switch { 0 => new Vector2(d.X, d.Y), 1 => new Vector2(d.X, -d.Y), 2 => new Vector2(-d.X, d.Y), _ => new Vector2(-d.X, -d.Y) };
                for (int i = 0; i < runs.Count; i++)
                {
                    var run = runs[i];
                    float a = oc.a * (outline.useGraphicAlpha ? (run.HasColor ? run.Color.a : 1) * baseColor.a : ctx.Alpha);
                    if (a <= 0) continue;
                    Emit(ctx, pool[used++], run, m, rect, off, s, runScale, rotation, oc.WithAlpha(a));
                }
            }
        }
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.HasColor ? run.Color.WithAlpha(run.Color.a * baseColor.a) : baseColor;
            if (c.a <= 0) continue;
            Emit(ctx, pool[used++], run, m, rect, Vector2.Zero, s, runScale, rotation, c);
        }
        if (showCaret && ((int)(ctx.Time * 2) & 1) == 0)
        {
            float x = rect.x + layout.EndX, top = rect.yMax - layout.EndY;
            float w = Math.Max(2, fontSize * 0.06f), h = layout.EndHeight;
            var col = baseColor.WithAlpha(Math.Max(baseColor.a, 0.8f * ctx.Alpha));
            ctx.List.Quad(null, default, ctx.ToScreen(m, new Vector2(x, top)), ctx.ToScreen(m, new Vector2(x + w, top)),
                ctx.ToScreen(m, new Vector2(x + w, top - h)), ctx.ToScreen(m, new Vector2(x, top - h)), col);
        }
    }

    void Emit(UiDrawContext ctx, TextRun tr, in LaidRun run, in Matrix3x2 m, Rect rect, Vector2 offset, float scale, Vector2 runScale, float rotation, Color color)
    {
        tr.Text = run.Text;
        tr.FontId = FontId;
        tr.Size = run.Size * scale;
        tr.Position = ctx.ToScreen(m, new Vector2(rect.x + run.X + offset.X, rect.yMax - run.Y + offset.Y));
        tr.Color = color;
        tr.Rotation = rotation;
        tr.Scale = runScale;
        ctx.List.Text(tr);
    }

    /// <summary>Each run as <see cref="Draw"/> would emit it (font, size on screen, characters), laid out as the text stands.</summary>
    internal void Announce(Action<TextRun> announced)
    {
        if (string.IsNullOrEmpty(value)) return;
        // A canvas not drawn yet is not fitted to the screen: fit it now, as its first drawing will.
        var rt = gameObject.Runtime;
        if (rt != null && rt.ScreenWidth > 0 && rt.ScreenHeight > 0 && Canvas.RootOf(gameObject) is { } canvas) canvas.Place(rt.ScreenWidth, rt.ScreenHeight);
        float s = CanvasScale();
        if (s <= 0) s = 1;
        var runs = Runs;
        for (int i = 0; i < runs.Count; i++)
            if (!string.IsNullOrEmpty(runs[i].Text)) announced(new TextRun { Text = runs[i].Text, FontId = FontId, Size = runs[i].Size * s });
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        if (original is Text t) value = t.value;
    }
}

/// <summary>Draws a text four times in <see cref="effectColor"/>, offset by <see cref="effectDistance"/>, under itself.</summary>
public sealed class Outline : Component
{
    public bool enabled { get; set; } = true;
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Canvas units right and up.</summary>
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
}
