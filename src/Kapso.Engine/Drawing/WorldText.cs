using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// A text standing in the world (a sign, a screen, a speedometer): laid out like an interface text
/// (rich-text size and colour tags, wrapping, nine-way alignment, best fit) in a box of
/// <see cref="size"/> world units centred on its object, with its font sizes in picture pixels at
/// <see cref="Sprite.PIXELS_PER_UNIT"/> per unit, so it scales with the camera like the sprites
/// around it. It is laid out again only when its text, settings or the camera's zoom change.
/// </summary>
public sealed class WorldText : Component, IWorldDrawable
{
    string value = "";
    public int fontSize = 40;
    public FontStyle fontStyle;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>The box in world units (width, height), centred on the object.</summary>
    public Vector2 size = new(4, 1);
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public float lineSpacing = 1;
    public bool supportRichText = true;
    public int sortingOrder;
    /// <summary>Drawn four times under the text, offset by <see cref="outlineDistance"/> picture pixels; transparent for none.</summary>
    public Color outlineColor = new(0, 0, 0, 0);
    public Vector2 outlineDistance = new(2, -2);

    readonly TextLayout layout = new();
    readonly List<TextRun> pool = new();
    TextLayoutRequest last;
    bool laidOut;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    public int SortingOrder => sortingOrder;

    /// <summary>The laid-out runs (picture pixels from the box's top-left, y down) at the last drawn zoom.</summary>
    public IReadOnlyList<LaidRun> Runs => layout.Runs;

    int FontId => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FontCatalog.BOLD : FontCatalog.REGULAR;

    TextLayoutRequest Request(float scale)
    {
        var rt = gameObject.Runtime;
        var stack = FontStack.Empty;
        if (rt != null)
        {
            if (rt.Fonts.Stacks.Count == 0) TextSystem.Attach(rt);
            stack = rt.Fonts.Get(FontId);
        }
        return new TextLayoutRequest
        {
            Stack = stack,
            Text = value,
            RichText = supportRichText,
            FontSize = fontSize,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Alignment = alignment,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = lineSpacing,
            Width = size.X * Sprite.PIXELS_PER_UNIT,
            Height = size.Y * Sprite.PIXELS_PER_UNIT,
            Scale = scale,
        };
    }

    static bool Same(in TextLayoutRequest a, in TextLayoutRequest b) =>
        ReferenceEquals(a.Stack, b.Stack) && (ReferenceEquals(a.Text, b.Text) || a.Text == b.Text) && a.RichText == b.RichText
        && a.FontSize == b.FontSize && a.BestFit == b.BestFit && a.MinSize == b.MinSize && a.MaxSize == b.MaxSize
        && a.Alignment == b.Alignment && a.LineSpacing == b.LineSpacing && a.Width == b.Width && a.Height == b.Height && a.Scale == b.Scale;

    /// <summary>Lays the text out for a zoom of <paramref name="scale"/> screen pixels per picture pixel.</summary>
    public void Rebuild(float scale = 1)
    {
        var r = Request(scale);
        if (laidOut && Same(r, last)) return;
        layout.Build(r);
        last = r;
        laidOut = true;
    }

    public void Draw(RenderList list, in CameraView view)
    {
        if (value.Length == 0 || color.a <= 0) return;
        float scale = view.Scale / Sprite.PIXELS_PER_UNIT;
        if (scale <= 0) return;
        Rebuild(scale);
        var runs = layout.Runs;
        bool outlined = outlineColor.a > 0;
        int needed = runs.Count * (outlined ? 5 : 1);
        while (pool.Count < needed) pool.Add(new TextRun());
        var p = gameObject.Position;
        var lossy = gameObject.LossyScale;
        // The box's top-left corner in world units; runs are placed from there in picture pixels.
        var topLeft = new Vector2(p.X - size.X * 0.5f * lossy.X, p.Y + size.Y * 0.5f * lossy.Y);
        int used = 0;
        if (outlined)
        {
            var d = outlineDistance;
            for (int copy = 0; copy < 4; copy++)
            {
                var off = copy switch { 0 => new Vector2(d.X, d.Y), 1 => new Vector2(d.X, -d.Y), 2 => new Vector2(-d.X, d.Y), _ => new Vector2(-d.X, -d.Y) };
                for (int i = 0; i < runs.Count; i++)
                    Emit(list, view, pool[used++], runs[i], topLeft, off, scale, lossy, outlineColor.WithAlpha(outlineColor.a * color.a));
            }
        }
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            Emit(list, view, pool[used++], run, topLeft, Vector2.Zero, scale, lossy, run.HasColor ? run.Color.WithAlpha(run.Color.a * color.a) : color);
        }
    }

    void Emit(RenderList list, in CameraView view, TextRun tr, in LaidRun run, Vector2 topLeft, Vector2 offset, float scale, Vector2 lossy, Color c)
    {
        const float unit = 1f / Sprite.PIXELS_PER_UNIT;
        tr.Text = run.Text;
        tr.FontId = FontId;
        tr.Size = run.Size * scale;
        tr.Position = view.ToScreen(new Vector2(topLeft.X + (run.X + offset.X) * unit * lossy.X, topLeft.Y - (run.Y - offset.Y) * unit * lossy.Y));
        tr.Color = c;
        tr.Rotation = 0;
        tr.Scale = lossy;
        list.Text(tr);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        if (original is WorldText t) value = t.value;
    }

    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().Add(this);
    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
}
