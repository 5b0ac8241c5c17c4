using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// Something an interface draws in its rectangle: an image or a text. Its colour can be faded by
/// tweens (<see cref="IColored"/>); <see cref="raycastTarget"/> makes it take the pointer (a
/// transparent image still blocks what lies behind it). A graphic is plain data drawn by the
/// interface pass, not a behaviour with a life cycle, so a list of hundreds of rows costs little to
/// show and tear down; <see cref="enabled"/> switches its drawing and its taps.
/// </summary>
public abstract class Graphic : Component, IColored
{
    Color colorValue = Color.white;

    public bool enabled { get; set; } = true;
    public bool isActiveAndEnabled => enabled && gameObject.ActiveInHierarchy;

    public Color color
    {
        get => colorValue;
        set { if (colorValue != value) { colorValue = value; OnColorChanged(); } }
    }

    public bool raycastTarget = true;
    public Material? material;

    /// <summary>A control's state tint (pressed, dimmed), multiplied into the colour when drawn.</summary>
    internal Color tint = Color.white;

    protected virtual void OnColorChanged() { }

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in the object's local units.</summary>
    public Rect LocalRect() => gameObject.GetComponent<RectTransform>()?.rect ?? UiGeometry.LocalRectOf(gameObject);

    /// <summary>The rectangle that takes the pointer.</summary>
    internal virtual Rect RaycastRect() => LocalRect();

    /// <summary>The colour as drawn: colour, state tint and group alpha.</summary>
    protected Color DrawColor(UiDrawContext ctx)
    {
        var c = colorValue * tint;
        return c.WithAlpha(c.a * ctx.Alpha);
    }

    public abstract void Draw(UiDrawContext ctx);

    /// <summary>The size the graphic would like (a picture's size, a text's unwrapped extent); -1 when it has none.</summary>
    public virtual float preferredWidth => -1;
    public virtual float preferredHeight => -1;

    protected internal override void OnCloned(Component original)
    {
        if (original is Graphic g) { colorValue = g.colorValue; enabled = g.enabled; }
    }
}
