/*
 * Throws a burst of image objects outward from this object's origin, then drops and fades them.
 * Play grows the pool through build, gives each spark a random direction, speed, spin and size,
 * and sets playing; OnFrame then moves the sparks until the last one outlives lifetime. The object
 * list and the state array run in parallel, so an index must mean the same spark in both.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Sparkles thrown out of the opening capsule in the reveal. The reveal is an interface layer over
/// the world, so the burst is made of interface images: made once under this object, hidden
/// between bursts, flown outward and faded each frame.
/// </summary>
public sealed class RevealSparkles : Behaviour
{
    public Sprite? sprite;
    public int count = 24;
    public float lifetime = 0.9f;
    public float speedMin = 600f;
    public float speedMax = 1200f;
    public float sizeMin = 40f;
    public float sizeMax = 90f;
    /// <summary>Canvas units per second squared pulling the sparkles down.</summary>
    public float gravity = 900f;
    public Color startColor = new(1, 0.95f, 0.6f, 1);
    public Color endColor = new(1, 0.8f, 0.3f, 0);

    struct Spark { public Vector2 velocity; public float age; public float spin; }

    readonly List<GameObject> sparks = new();
    Spark[] state = Array.Empty<Spark>();
    bool playing;

    public bool IsPlaying => playing;

    void build()
    {
        // The pool only grows: a count lowered later leaves the extra sparks in use, because Play
        // loops over the list. Growing replaces the whole state array, which holds because Play
        // refills each entry straight afterwards.
        if (sparks.Count >= count) return;
        state = new Spark[count];
        while (sparks.Count < count)
        {
            var obj = Runtime.CreateObject("spark", gameObject);
            var rt = obj.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(sizeMax, sizeMax);
            var img = obj.AddComponent<Image>();
            img.sprite = sprite;
            img.raycastTarget = false;
            obj.SetActive(false);
            sparks.Add(obj);
        }
    }

    public void Play()
    {
        build();
        var rnd = Runtime.Random;
        for (int i = 0; i < sparks.Count; i++)
        {
            float angle = rnd.Range(0f, MathF.PI * 2f);
            float speed = rnd.Range(speedMin, speedMax);
            state[i] = new Spark { velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, age = 0, spin = rnd.Range(-360f, 360f) };
            var obj = sparks[i];
            float size = rnd.Range(sizeMin, sizeMax);
            obj.GetComponent<RectTransform>()!.sizeDelta = new Vector2(size, size);
            obj.LocalPosition = Vector3.Zero;
            obj.LocalRotation = 0;
            obj.GetComponent<Image>()!.color = startColor;
            obj.SetActive(true);
        }
        playing = true;
    }

    protected override void OnFrame()
    {
        if (!playing) return;
        float dt = Time.DeltaTime;
        bool any = false;
        for (int i = 0; i < sparks.Count; i++)
        {
            // Spark is a struct, so it is taken by reference; a plain copy would lose the new age
            // and velocity at the end of the pass.
            ref var s = ref state[i];
            s.age += dt;
            var obj = sparks[i];
            if (s.age >= lifetime)
            {
                if (obj.ActiveSelf) obj.SetActive(false);
                continue;
            }
            any = true;
            // Gravity changes the velocity before the move. With the defaults, a spark sent
            // straight up at 600 stops rising after about 0.67 s (600 / 900) and falls for the
            // rest of its 0.9 s.
            s.velocity.Y -= gravity * dt;
            var p = obj.LocalPosition;
            obj.LocalPosition = new Vector3(p.X + s.velocity.X * dt, p.Y + s.velocity.Y * dt, 0);
            obj.LocalRotation += s.spin * dt;
            obj.GetComponent<Image>()!.color = Color.Lerp(startColor, endColor, s.age / lifetime);
        }
        // Stays true while at least one spark was still alive in this pass, so the burst ends by
        // itself.
        playing = any;
    }

    /// <summary>
    /// A burst cut short is dropped, so showing the object again does not resume it halfway.
    /// </summary>
    protected override void OnHidden()
    {
        playing = false;
        foreach (var s in sparks) s.SetActive(false);
    }
}
