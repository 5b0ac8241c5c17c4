using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// One line of text drawn by the world cameras at its object's transform, centred on the object:
/// it turns, scales and sorts with the world sprites around it (the amounts printed on a spinning
/// prize wheel). Sizes are in world units; an outline is four offset copies in its colour, drawn
/// first, as interface texts do.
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

    public int SortingOrder => sortingOrder;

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

    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().Add(this);
    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
}
