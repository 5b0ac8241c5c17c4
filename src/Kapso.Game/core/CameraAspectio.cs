using Kapso.Engine;

namespace Kapso;

/// <summary>Fits its camera's viewport to the 9:16 portrait design: bars at the sides or above and below.</summary>
public class CameraAspectio : Behaviour
{
    public void init()
    {
        var cam = gameObject.GetComponent<Camera>();
        if (cam == null || !IsInScene) return;
        cam.viewport = fit(Runtime.ScreenWidth, Runtime.ScreenHeight);
    }

    /// <summary>The viewport (fractions of the screen) that shows 9:16 whole on a screen of this size.</summary>
    public static Rect fit(int screenWidth, int screenHeight)
    {
        float a = (screenHeight / (float)screenWidth) / (16f / 9f);
        if (a < 1f) return new Rect((1f - a) * 0.5f, 0f, a, 1f);
        return new Rect(0f, (1f - 1f / a) * 0.5f, 1f, 1f / a);
    }
}
