using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// What the three kinds of carousel card share: they stand at full size inside the central
/// window and shrink a little outside it. The window's edges are remembered as positions across
/// the screen (see <see cref="UIManager.coverFlowX"/>); the check runs in every physics step, the
/// change itself in every frame until it has gone far enough.
/// </summary>
public abstract class CoverFlowCard : Behaviour
{
    public const float SHRUNK_SCALE = 0.9f;
    public const float FULL_SCALE = 1.0f;

    public RectTransform? rt;
    public float leftLimitPos;
    public float rightLimitPos;
    public Vector3 scaleValue = new(0.009f, 0.009f, 0.009f);
    /// <summary>True while the card is at full size; flips at the end of each change.</summary>
    public bool isScaleUp = true;
    public bool isInChange;

    protected void setLimits(float leftPos, float rightPos)
    {
        rt = gameObject.GetComponent<RectTransform>();
        leftLimitPos = leftPos;
        rightLimitPos = rightPos;
    }

    protected override void OnFixedStep() => checkChangeScale();

    protected override void OnFrame()
    {
        if (isInChange) changeScale();
    }

    /// <summary>Starts a change when the card crossed an edge of the central window.</summary>
    public void checkChangeScale()
    {
        float x = UIManager.coverFlowX(gameObject);
        bool inside = x >= leftLimitPos && x <= rightLimitPos;
        if (inside != isScaleUp && !isInChange) isInChange = true;
    }

    /// <summary>One frame of a change: shrinks until just below 0.9, or grows until just above 1.0.</summary>
    public void changeScale()
    {
        var s = gameObject.LocalScale;
        float t = Math.Clamp(Time.DeltaTime * 0.5f, 0f, 1f);
        var step = new Vector2(scaleValue.X + (s.X - scaleValue.X) * t, scaleValue.Y + (s.Y - scaleValue.Y) * t);
        if (isScaleUp && s.X >= SHRUNK_SCALE) gameObject.LocalScale = s - step;
        else if (!isScaleUp && s.X <= FULL_SCALE) gameObject.LocalScale = s + step;
        else
        {
            isInChange = false;
            isScaleUp = !isScaleUp;
        }
    }

    public void startChangeScale() => isInChange = true;
}
