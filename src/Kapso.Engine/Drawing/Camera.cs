using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// An orthographic camera at its object's position. <see cref="orthographicSize"/> is half the
/// height it sees in world units; <see cref="viewport"/> is its rectangle on screen as fractions of
/// the window (x, y from the bottom-left, width, height). What lies outside every viewport is black.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 9.6f;
    public Rect viewport = new(0, 0, 1, 1);
    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float depth;
    public bool clearWithColor = true;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1);
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int cullingMask = -1;

    public float aspect
    {
        get
        {
            var r = Runtime;
            var px = PixelRect(r.ScreenWidth, r.ScreenHeight);
            return px.height <= 0 ? 1 : px.width / px.height;
        }
    }

    /// <summary>The viewport in screen pixels (origin top-left, y down).</summary>
    public Rect PixelRect(int screenWidth, int screenHeight) =>
        new(viewport.x * screenWidth, (1 - viewport.y - viewport.height) * screenHeight, viewport.width * screenWidth, viewport.height * screenHeight);

    public Rect PixelRect() => PixelRect(Runtime.ScreenWidth, Runtime.ScreenHeight);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit() => PixelRect().height / (2 * orthographicSize);

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var px = PixelRect();
        float k = px.height / (2 * orthographicSize);
        var c = gameObject.Position;
        return new Vector2(px.x + px.width / 2 + (world.X - c.X) * k, px.y + px.height / 2 - (world.Y - c.Y) * k);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var px = PixelRect();
        float k = px.height / (2 * orthographicSize);
        var c = gameObject.Position;
        return new Vector2(c.X + (screen.X - px.x - px.width / 2) / k, c.Y - (screen.Y - px.y - px.height / 2) / k);
    }

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The world rectangle this camera sees.</summary>
    public Rect WorldView()
    {
        var px = PixelRect();
        float h = 2 * orthographicSize;
        float w = px.height <= 0 ? 0 : h * px.width / px.height;
        var c = gameObject.Position;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().AddCamera(this);
    protected internal override void OnHiddenInternal() => Runtime?.FindModule<WorldRenderer>()?.RemoveCamera(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.RemoveCamera(this);
}

/// <summary>The world-to-screen mapping of one camera for one frame.</summary>
public readonly struct CameraView
{
    public CameraView(Camera camera, int screenWidth, int screenHeight)
    {
        Camera = camera;
        Pixels = camera.PixelRect(screenWidth, screenHeight);
        Scale = Pixels.height / (2 * camera.orthographicSize);
        var c = camera.gameObject.Position;
        Center = new Vector2(c.X, c.Y);
    }

    public Camera Camera { get; }
    public Rect Pixels { get; }
    /// <summary>Screen pixels per world unit.</summary>
    public float Scale { get; }
    public Vector2 Center { get; }

    public Vector2 ToScreen(Vector2 world) =>
        new(Pixels.x + Pixels.width / 2 + (world.X - Center.X) * Scale, Pixels.y + Pixels.height / 2 - (world.Y - Center.Y) * Scale);
}

/// <summary>Something drawn by the world cameras, in order of <see cref="SortingOrder"/>.</summary>
public interface IWorldDrawable
{
    GameObject gameObject { get; }
    int SortingOrder { get; }
    void Draw(RenderList list, in CameraView view);
}
