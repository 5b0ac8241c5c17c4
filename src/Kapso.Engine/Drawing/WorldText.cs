using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// One line of text drawn by the world cameras at its object's transform, centred on the object:
/// it turns, scales and sorts with the world sprites around it (the amounts printed on a spinning
/// prize wheel). Sizes are in world units; an outline is four offset copies in its colour, drawn
/// first, as interface texts do.
/// <para>
/// With a <see cref="size"/> it is a box of text instead (a sign, a screen, a speedometer): laid
/// out like an interface text, with rich-text size and colour tags, line breaks, wrapping and
/// nine-way alignment, inside that box centred on the object; a size tag counts in hundredths of
/// a world unit (picture pixels). It is laid out again only when its text, settings or the
/// camera's zoom change. A box does not turn with its object.
/// </para>
/// </summary>
public sealed class WorldText : Component, IWorldDrawable, IColored
{
    string value = "";
    string measuredText = "";
    float measuredSize = -1;
    float measuredWidth;
    readonly TextRun[] runs = { new(), new(), new(), new(), new() };

    public string text { get => value; set => this.value = value ?? ""; }
    /// <summary>Height of the letters' line box in world units.</summary>
    public float fontSize = 0.5f;
    public FontStyle fontStyle = FontStyle.Bold;
    public Color color { get; set; } = Color.white;
    /// <summary>Clear: no outline.</summary>
    public Color outlineColor = Color.clear;
    /// <summary>How far each outline copy is moved, in world units.</summary>
    public float outlineWidth = 0.03f;
    public int sortingOrder;
    /// <summary>The box in world units (width, height); zero for a single centred line.</summary>
    public Vector2 size;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public float lineSpacing = 1;
    public bool supportRichText = true;

    public int SortingOrder => sortingOrder;

    public bool isBox => size.X > 0 && size.Y > 0;

    readonly TextLayout layout = new();
    readonly List<TextRun> boxRuns = new();
    TextLayoutRequest lastRequest;
    bool laidOut;

    /// <summary>The box's laid-out runs (picture pixels from its top-left, y down) at the last drawn zoom.</summary>
    public IReadOnlyList<LaidRun> Runs => layout.Runs;

    int FontId => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FontCatalog.BOLD : FontCatalog.REGULAR;

    FontStack Stack(Runtime rt)
    {
        if (rt.Fonts.Stacks.Count == 0) TextSystem.Attach(rt);
        return rt.Fonts.Get(FontId);
    }

    /// <summary>Width of the text in world units (at the object's own scale of 1).</summary>
    public float Width()
    {
        var rt = gameObject.Runtime;
        if (rt == null || value.Length == 0) return 0;
        // Measured at a fixed pixel size and scaled, so the width is known without a camera.
        const float PROBE = 100f;
        if (!ReferenceEquals(measuredText, value) || measuredSize != PROBE)
        {
            measuredWidth = Stack(rt).Measure(value, PROBE);
            measuredText = value;
            measuredSize = PROBE;
        }
        return measuredWidth / PROBE * fontSize;
    }

    public void Draw(RenderList list, in CameraView view)
    {
        if (value.Length == 0 || color.a <= 0 || gameObject.Runtime is not { } rt) return;
        if (isBox)
        {
            drawBox(list, view, rt);
            return;
        }
        var lossy = gameObject.LossyScale;
        float px = fontSize * view.Scale * Math.Abs(lossy.Y);
        if (px < 1) return;
        float width = Width() * view.Scale * Math.Abs(lossy.X);
        float height = Stack(rt).LineHeight(px);
        var p = gameObject.Position;
        var centre = view.ToScreen(new Vector2(p.X, p.Y));
        float rotation = gameObject.Rotation;
        float rad = rotation * Angles.DEG_TO_RAD, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // The line box's top-left, turned with the object (counter-clockwise on a y-down screen).
        Vector2 turn(Vector2 v) => new(v.X * cos + v.Y * sin, -v.X * sin + v.Y * cos);
        var topLeft = centre + turn(new Vector2(-width / 2, -height / 2));
        int used = 0;
        if (outlineColor.a > 0 && outlineWidth > 0)
        {
            float d = outlineWidth * view.Scale * Math.Abs(lossy.Y);
            var oc = outlineColor.WithAlpha(outlineColor.a * color.a);
            for (int copy = 0; copy < 4; copy++)
            {
                var off = copy switch { 0 => new Vector2(d, d), 1 => new Vector2(d, -d), 2 => new Vector2(-d, d), _ => new Vector2(-d, -d) };
                emit(list, runs[used++], topLeft + off, px, rotation, oc);
            }
        }
        emit(list, runs[used], topLeft, px, rotation, color);
    }

    void emit(RenderList list, TextRun run, Vector2 position, float px, float rotation, Color c)
    {
        run.Text = value;
        run.FontId = FontId;
        run.Size = px;
        run.Position = position;
        run.Rotation = rotation;
        run.Scale = Vector2.One;
        run.Color = c;
        list.Text(run);
    }

    const float UNIT = Sprite.PIXELS_PER_UNIT;

    TextLayoutRequest boxRequest(Runtime rt, float scale) => new()
    {
        Stack = Stack(rt),
        Text = value,
        RichText = supportRichText,
        FontSize = Math.Max(1, (int)MathF.Round(fontSize * UNIT)),
        Alignment = alignment,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        LineSpacing = lineSpacing,
        Width = size.X * UNIT,
        Height = size.Y * UNIT,
        Scale = scale,
    };

    static bool same(in TextLayoutRequest a, in TextLayoutRequest b) =>
        ReferenceEquals(a.Stack, b.Stack) && (ReferenceEquals(a.Text, b.Text) || a.Text == b.Text) && a.RichText == b.RichText
        && a.FontSize == b.FontSize && a.Alignment == b.Alignment && a.LineSpacing == b.LineSpacing
        && a.Width == b.Width && a.Height == b.Height && a.Scale == b.Scale;

    /// <summary>Lays the box out for a zoom of <paramref name="scale"/> screen pixels per picture pixel.</summary>
    public void Rebuild(float scale = 1)
    {
        if (gameObject.Runtime is not { } rt) return;
        var r = boxRequest(rt, scale);
        if (laidOut && same(r, lastRequest)) return;
        layout.Build(r);
        lastRequest = r;
        laidOut = true;
    }

    void drawBox(RenderList list, in CameraView view, Runtime rt)
    {
        float scale = view.Scale / UNIT;
        if (scale <= 0) return;
        Rebuild(scale);
        var laid = layout.Runs;
        bool outlined = outlineColor.a > 0 && outlineWidth > 0;
        int needed = laid.Count * (outlined ? 5 : 1);
        while (boxRuns.Count < needed) boxRuns.Add(new TextRun());
        var p = gameObject.Position;
        var lossy = gameObject.LossyScale;
        var topLeft = new Vector2(p.X - size.X * 0.5f * lossy.X, p.Y + size.Y * 0.5f * lossy.Y);
        int used = 0;
        if (outlined)
        {
            float d = outlineWidth * UNIT;
            var oc = outlineColor.WithAlpha(outlineColor.a * color.a);
            for (int copy = 0; copy < 4; copy++)
            {
                var off = copy switch { 0 => new Vector2(d, d), 1 => new Vector2(d, -d), 2 => new Vector2(-d, d), _ => new Vector2(-d, -d) };
                for (int i = 0; i < laid.Count; i++) emitLaid(list, view, boxRuns[used++], laid[i], topLeft, off, scale, lossy, oc);
            }
        }
        for (int i = 0; i < laid.Count; i++)
        {
            var run = laid[i];
            emitLaid(list, view, boxRuns[used++], run, topLeft, Vector2.Zero, scale, lossy, run.HasColor ? run.Color.WithAlpha(run.Color.a * color.a) : color);
        }
    }

    void emitLaid(RenderList list, in CameraView view, TextRun tr, in LaidRun run, Vector2 topLeft, Vector2 offset, float scale, Vector2 lossy, Color c)
    {
        tr.Text = run.Text;
        tr.FontId = FontId;
        tr.Size = run.Size * scale * Math.Abs(lossy.Y);
        tr.Position = view.ToScreen(new Vector2(topLeft.X + (run.X + offset.X) / UNIT * lossy.X, topLeft.Y - (run.Y - offset.Y) / UNIT * lossy.Y));
        tr.Color = c;
        tr.Rotation = 0;
        tr.Scale = Vector2.One;
        list.Text(tr);
    }

    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().Add(this);
    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
}
