using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>Shakes a part of the machine for a short random time; the scene binds it to the parts' events.</summary>
public sealed class PartsShaker : Behaviour
{
    public float mag = 0.05f;
    public Vector3 originPos;
    public float durationRangeStart = 0.2f;
    public float durationRangeEnd = 0.6f;
    public bool isInit;
    public Routine? cr;

    public void shakeParts()
    {
        if (!isInit)
        {
            originPos = gameObject.LocalPosition;
            isInit = true;
        }
        if (cr != null || !gameObject.ActiveInHierarchy) return;
        float duration = Runtime.Random.Range(durationRangeStart, durationRangeEnd);
        cr = StartRoutine(shake(duration));
    }

    IEnumerator<object?> shake(float duration)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            float a = Runtime.Random.Range(-1f, 1f) * mag;
            float b = Runtime.Random.Range(-1f, 1f) * mag;
            gameObject.LocalPosition = originPos + new Vector3(a, b, 0);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        gameObject.LocalPosition = originPos;
        cr = null;
    }

    protected override void OnHidden()
    {
        // Hiding stops the shake; the part must not stay off its place.
        if (cr == null) return;
        cr = null;
        gameObject.LocalPosition = originPos;
    }
}
