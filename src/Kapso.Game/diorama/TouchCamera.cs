using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Pans a diorama with one finger and zooms it with two, on the main orthographic camera. The
/// camera's centre stays inside ±(<see cref="widthLimit"/>, <see cref="heightLimit"/>) around the
/// world origin and its size inside [<see cref="sizeMinLimit"/>, <see cref="sizeMaxLimit"/>]; a
/// pinch keeps the scene point between the fingers under them. Switching it off puts the camera
/// back exactly where it was at start-up. On the desktop the mouse drags as one finger and the
/// host turns the wheel into a two-finger pinch about the pointer; the arrow keys pan and + / - zoom.
/// </summary>
public sealed class TouchCamera : Behaviour
{
    public float widthLimit;
    public float heightLimit;
    /// <summary>Most zoomed out (scene setting).</summary>
    public float sizeMaxLimit = 9.6f;
    /// <summary>Most zoomed in (scene setting).</summary>
    public float sizeMinLimit = 4f;
    public bool isActive;
    public bool isPause;
    /// <summary>Desk testing: only the primary mouse button, as one finger.</summary>
    public bool isEditor;

    public Camera? camera { get; private set; }
    public Vector3 initCameraPos { get; private set; }
    public float initCameraRot { get; private set; }
    public float initCameraSize { get; private set; }

    // Screen positions (pixels from the camera's bottom-left) of the two fingers last frame.
    readonly Vector2?[] oldTouchPositions = new Vector2?[2];
    public Vector2 oldTouchVector;
    public float oldTouchDistance;
    bool remembered;

    protected override void OnCreated() => remember();

    /// <summary>Records the camera and where it stands; the restore on switching off goes back to this.</summary>
    public void remember()
    {
        if (remembered) return;
        camera = gameObject.GetComponent<Camera>();
        if (camera == null) return;
        initCameraPos = gameObject.Position;
        initCameraRot = gameObject.LocalRotation;
        initCameraSize = camera.orthographicSize;
        remembered = true;
    }

    public Vector2? firstTouchPosition => oldTouchPositions[0];
    public Vector2? secondTouchPosition => oldTouchPositions[1];

    public void toggleTouchCamera(bool flag, Vector2 size)
    {
        if (flag)
        {
            widthLimit = size.X;
            heightLimit = size.Y;
            isPause = false;
        }
        else if (camera != null)
        {
            gameObject.Position = initCameraPos;
            gameObject.LocalRotation = initCameraRot;
            camera.orthographicSize = initCameraSize;
        }
        isActive = flag;
    }

    public void pause(bool flag) => isPause = flag;

    /// <summary>How far a held arrow key pans in a second, in heights of the view.</summary>
    public const float KEY_PAN_VIEWS_PER_SECOND = 0.75f;
    /// <summary>How much one press of + or - zooms.</summary>
    public const float KEY_ZOOM_STEP = 1.25f;

    protected override void OnFrame()
    {
        if (!isActive || isPause) return;
        moveCamera();
        moveCameraByKeys();
    }

    /// <summary>
    /// The keyboard's and gamepad's way round a diorama: held arrows pan, + and - zoom about the
    /// centre, within the same limits as the fingers. The arrows are the camera's here, so they do
    /// not also move the focus; Tab still walks the diorama's buttons.
    /// </summary>
    public void moveCameraByKeys()
    {
        if (camera == null) return;
        var input = Runtime.Input;
        input.Take(Key.Left);
        input.Take(Key.Right);
        input.Take(Key.Up);
        input.Take(Key.Down);
        float x = (input.IsDown(Key.Right) ? 1 : 0) - (input.IsDown(Key.Left) ? 1 : 0);
        float y = (input.IsDown(Key.Up) ? 1 : 0) - (input.IsDown(Key.Down) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            float step = camera.orthographicSize * 2f * KEY_PAN_VIEWS_PER_SECOND * Runtime.Clock.DeltaTime;
            gameObject.Position = clamp(gameObject.Position + toWorld(new Vector2(x, y) * step));
        }
        int zoom = (input.Take(Key.Plus) ? 1 : 0) - (input.Take(Key.Minus) ? 1 : 0);
        if (zoom != 0)
            camera.orthographicSize = Math.Clamp(zoom > 0 ? camera.orthographicSize / KEY_ZOOM_STEP : camera.orthographicSize * KEY_ZOOM_STEP,
                sizeMinLimit, sizeMaxLimit);
    }

    /// <summary>One frame of input: nothing, a pan or a pinch.</summary>
    public void moveCamera()
    {
        if (camera == null) return;
        var input = Runtime.Input;
        int count = fingerCount(input);
        if (count == 0)
        {
            oldTouchPositions[0] = null;
            oldTouchPositions[1] = null;
            return;
        }
        var px = camera.PixelRect();
        if (count == 1)
        {
            var p = fingerPosition(input, 0, px);
            if (oldTouchPositions[0] == null || oldTouchPositions[1] != null)
            {
                oldTouchPositions[0] = p;
                oldTouchPositions[1] = null;
                return;
            }
            float size = camera.orthographicSize;
            var d = (oldTouchPositions[0]!.Value - p) * size / px.height * 2f;
            gameObject.Position = clamp(gameObject.Position + toWorld(d));
            oldTouchPositions[0] = p;
            return;
        }

        var a = fingerPosition(input, 0, px);
        var b = fingerPosition(input, 1, px);
        if (oldTouchPositions[1] == null)
        {
            oldTouchPositions[0] = a;
            oldTouchPositions[1] = b;
            oldTouchVector = a - b;
            oldTouchDistance = oldTouchVector.Length();
            return;
        }
        var screen = new Vector2(px.width, px.height);
        var v = a - b;
        float dist = v.Length();
        float oldSize = camera.orthographicSize;
        var pos = gameObject.Position + toWorld((oldTouchPositions[0]!.Value + oldTouchPositions[1]!.Value - screen) * oldSize / screen.Y);
        float newSize = dist > 0 && oldTouchDistance > 0 ? oldSize * oldTouchDistance / dist : oldSize;
        if (newSize > sizeMaxLimit) newSize = sizeMaxLimit;
        else if (newSize < sizeMinLimit) newSize = sizeMinLimit;
        camera.orthographicSize = newSize;
        pos -= toWorld((a + b - screen) * newSize / screen.Y);
        gameObject.Position = clamp(pos);
        oldTouchPositions[0] = a;
        oldTouchPositions[1] = b;
        oldTouchVector = v;
        oldTouchDistance = dist;
    }

    int fingerCount(Input input)
    {
        if (!isEditor) return input.TouchCount;
        var t = input.Touches;
        for (int i = 0; i < t.Count; i++) if (t[i].Id == 0) return 1;
        return 0;
    }

    /// <summary>A finger in pixels from the camera's bottom-left corner, y up.</summary>
    Vector2 fingerPosition(Input input, int index, Rect px)
    {
        Vector2 screen;
        if (isEditor)
        {
            screen = input.PointerPosition;
            var t = input.Touches;
            for (int i = 0; i < t.Count; i++) if (t[i].Id == 0) { screen = t[i].Position; break; }
        }
        else screen = input.Touches[index].Position;
        return new Vector2(screen.X - px.x, px.y + px.height - screen.Y);
    }

    /// <summary>A move in the camera's own axes turned into the world's (the camera may be rotated).</summary>
    Vector3 toWorld(Vector2 local)
    {
        float r = gameObject.Rotation * Angles.DEG_TO_RAD;
        if (r == 0) return new Vector3(local.X, local.Y, 0);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(local.X * c - local.Y * s, local.X * s + local.Y * c, 0);
    }

    Vector3 clamp(Vector3 p)
    {
        if (p.X > widthLimit) p.X = widthLimit;
        else if (p.X < -widthLimit) p.X = -widthLimit;
        if (p.Y > heightLimit) p.Y = heightLimit;
        else if (p.Y < -heightLimit) p.Y = -heightLimit;
        return p;
    }
}
