using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// A burst of particles (the reveal's sparkle when the capsule opens): <see cref="Play"/> throws
/// <see cref="count"/> particles from the object's position at once, each with its own lifetime,
/// speed, direction and spin drawn from the ranges; they fall with <see cref="gravity"/> and blend
/// from the start to the end size and colour over their life. Drawn by the world cameras like a
/// sprite (layer, sorting order), one quad per particle.
/// </summary>
public sealed class ParticleBurst : Component, IWorldDrawable
{
    public int count = 30;
    public float lifetimeMin = 0.6f;
    public float lifetimeMax = 1.2f;
    /// <summary>World units per second.</summary>
    public float speedMin = 2f;
    public float speedMax = 5f;
    /// <summary>Directions in degrees, counter-clockwise from the right (90 is up), relative to the object's rotation.</summary>
    public float angleMin;
    public float angleMax = 360f;
    /// <summary>Spin in degrees per second.</summary>
    public float spinMin;
    public float spinMax;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float radius;
    /// <summary>World units per second squared.</summary>
    public Vector2 gravity;
    /// <summary>Width in world units (the height follows the sprite's shape).</summary>
    public float startSize = 0.3f;
    public float endSize;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0);
    /// <summary>The particle's picture; none draws plain squares.</summary>
    public Sprite? sprite;
    public int sortingOrder;
    /// <summary>Adds light instead of covering (sparkles).</summary>
    public bool additive;
    /// <summary>Bursts each time the object is shown.</summary>
    public bool playOnShow;
    /// <summary>Runs on real time (keeps going while the game is paused).</summary>
    public bool realTime;

    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    Particle[] particles = Array.Empty<Particle>();
    int alive;
    bool registered;

    public int SortingOrder => sortingOrder;
    /// <summary>Particles alive now.</summary>
    public int AliveCount => alive;
    public bool IsPlaying => alive > 0;

    /// <summary>Throws a new burst; what was still flying from the last one is dropped.</summary>
    public void Play()
    {
        if (!IsInScene) return;
        var system = Runtime.Module<ParticleSystem2D>();
        var rnd = system.Random;
        int n = Math.Max(0, count);
        if (particles.Length < n) particles = new Particle[n];
        var origin = gameObject.TransformPoint(Vector2.Zero);
        float baseAngle = gameObject.Rotation;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            float dir = (baseAngle + rnd.Range(angleMin, angleMax)) * Angles.DEG_TO_RAD;
            float speed = rnd.Range(speedMin, speedMax);
            var unit = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
            p.Position = origin + (radius > 0 ? unit * rnd.Range(0, radius) : Vector2.Zero);
            p.Velocity = unit * speed;
            p.Age = 0;
            p.Life = MathF.Max(0.01f, rnd.Range(lifetimeMin, lifetimeMax));
            p.Rotation = rnd.Range(0, 360f);
            p.Spin = rnd.Range(spinMin, spinMax);
        }
        alive = n;
        if (n > 0 && gameObject.ActiveInHierarchy) Register(system);
    }

    /// <summary>Ends the burst; with <paramref name="clear"/> false the particles in flight live out their lives.</summary>
    public void Stop(bool clear = true)
    {
        if (clear) alive = 0;
    }

    internal void Advance(float gameDt, float realDt)
    {
        float dt = realTime ? realDt : gameDt;
        if (dt <= 0 || alive == 0) return;
        int w = 0;
        for (int i = 0; i < alive; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[w++] = p;
        }
        alive = w;
    }

    public void Draw(RenderList list, in CameraView view)
    {
        if (alive == 0) return;
        float aspect = sprite == null || sprite.PixelRect.width <= 0 ? 1 : sprite.PixelRect.height / sprite.PixelRect.width;
        var picture = sprite?.Picture;
        var source = sprite?.PixelRect ?? default;
        var blend = additive ? BlendMode.Additive : BlendMode.Alpha;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            var c = Color.Lerp(startColor, endColor, t);
            if (c.a <= 0) continue;
            float size = startSize + (endSize - startSize) * t;
            if (size <= 0) continue;
            float a = p.Rotation * Angles.DEG_TO_RAD;
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size / 2);
            var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (size * aspect / 2);
            list.Quad(picture, source,
                view.ToScreen(p.Position - ax + ay), view.ToScreen(p.Position + ax + ay),
                view.ToScreen(p.Position + ax - ay), view.ToScreen(p.Position - ax - ay), c, StencilMode.None, blend);
        }
    }

    void Register(ParticleSystem2D system)
    {
        if (registered) return;
        registered = true;
        system.Add(this);
        Runtime.Module<WorldRenderer>().Add(this);
    }

    void Unregister()
    {
        if (!registered) return;
        registered = false;
        var rt = gameObject.Runtime;
        rt?.FindModule<ParticleSystem2D>()?.Remove(this);
        rt?.FindModule<WorldRenderer>()?.Remove(this);
    }

    protected internal override void OnShownInternal()
    {
        if (playOnShow) Play();
        else if (alive > 0) Register(Runtime.Module<ParticleSystem2D>());
    }

    protected internal override void OnHiddenInternal()
    {
        alive = 0;
        Unregister();
    }

    protected internal override void OnDestroyedInternal()
    {
        alive = 0;
        Unregister();
    }
}

/// <summary>Moves every shown particle burst once a frame, in the late work after tweens.</summary>
public sealed class ParticleSystem2D : IRuntimeModule
{
    readonly List<ParticleBurst> bursts = new();
    Runtime runtime = null!;

    public int Order => 20;
    /// <summary>Particles draw from their own generator, so effects never shift the game's random draws.</summary>
    public GameRandom Random { get; private set; } = null!;

    public void OnAttached(Runtime r)
    {
        runtime = r;
        Random = r.Options.Seed is int s ? new GameRandom(s ^ 0x9A27) : new GameRandom();
    }

    internal void Add(ParticleBurst b) { if (!bursts.Contains(b)) bursts.Add(b); }
    internal void Remove(ParticleBurst b) => bursts.Remove(b);

    public void OnLateFrame()
    {
        var clock = runtime.Clock;
        for (int i = 0; i < bursts.Count; i++) bursts[i].Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
    }
}
