using System.Numerics;

namespace Kapso.Engine;

public enum TweenType
{
    /// <summary>Local position to <see cref="Tween.to"/> (interface controls: canvas units).</summary>
    Move,
    /// <summary>Local scale to <see cref="Tween.to"/> (x, y).</summary>
    Scale,
    /// <summary>Local rotation to <see cref="Tween.to"/>.z degrees (counter-clockwise; several turns allowed).</summary>
    Rotate,
    /// <summary>Swings the local position out by <see cref="Tween.to"/> and back, dying away.</summary>
    PunchPosition,
    PunchScale,
    PunchRotation,
    /// <summary>Shakes the local position randomly within <see cref="Tween.to"/>; ends where it began.</summary>
    ShakePosition,
    ShakeScale,
    ShakeRotation,
    /// <summary>The alpha of the target's coloured components to <see cref="Tween.alpha"/>.</summary>
    Fade,
    /// <summary>The colour of the target's coloured components to <see cref="Tween.color"/>.</summary>
    Color,
}

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
    /// <summary>Every loop goes on from where the last one ended.</summary>
    Incremental,
}

/// <summary>
/// One tween: a definition written in a scene (in a <see cref="TweenPlayer"/>'s list) or made by
/// code (<see cref="Move"/> and the other one-off helpers), and its run. Start values are taken when
/// the tween first starts (after its delay) and kept, so playing it again replays the same motion.
/// Punches and shakes ignore <see cref="ease"/> and always end at their start values.
/// </summary>
public sealed class Tween
{
    // ---- definition (scene fields) --------------------------------------------------------------

    /// <summary>What playing by id selects ("shake_capsule", "open_capsule").</summary>
    public string id = "";
    public TweenType type;
    /// <summary>The animated object as a child path under the player's object; empty: the player's object.</summary>
    public string target = "";
    public float duration = 1f;
    /// <summary>Seconds before the tween starts, each time it is played.</summary>
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>How many times it runs; -1 loops until paused or rewound.</summary>
    public int loops = 1;
    public LoopType loopType;
    /// <summary><see cref="to"/> is added to the start value instead of replacing it.</summary>
    public bool relative;
    /// <summary>Runs from <see cref="to"/> back to the value the target had.</summary>
    public bool from;
    /// <summary>End value (move, scale, rotate: z), or strength (punch, shake).</summary>
    public Vector3 to;
    public Color color = Engine.Color.white;
    public float alpha;
    /// <summary>Fade and colour also act on the coloured components of the target's descendants.</summary>
    public bool includeChildren;
    /// <summary>Punch: swings over the duration; shake: new directions per second.</summary>
    public int vibrato = 10;
    /// <summary>Punch: how far it swings back past the start, 0 to 1.</summary>
    public float elasticity = 1f;
    /// <summary>Shake: the strength dies away towards the end.</summary>
    public bool fadeOut = true;
    /// <summary>Starts from the beginning each time its player's object is shown.</summary>
    public bool autoPlay;
    /// <summary>Runs on real time instead of game time (keeps going while the game is paused).</summary>
    public bool realTime;
    /// <summary>After the delay, when the tween starts to move.</summary>
    public GameEvent onStart = new();
    /// <summary>When the last loop has ended (never for endless loops).</summary>
    public GameEvent onComplete = new();

    // ---- run -----------------------------------------------------------------------------------------

    enum State : byte { Idle, Running, Paused, Complete }

    State state;
    internal TweenPlayer? player;
    GameObject? oneOffTarget;
    internal bool inSystem;
    GameObject? targetObj;
    float delayLeft, elapsed;
    int loopsDone;
    bool started, captured;
    Vector3 startValue, endValue, baseStart, baseEnd, original;
    readonly List<IColored> colored = new();
    readonly List<Color> startColors = new();
    readonly List<Color> endColors = new();
    readonly List<Color> originalColors = new();
    uint seed;

    public bool IsPlaying => state == State.Running;
    public bool IsPaused => state == State.Paused;
    public bool IsComplete => state == State.Complete;
    /// <summary>Loops finished in the current run.</summary>
    public int CompletedLoops => loopsDone;
    /// <summary>The object whose visibility governs the tween: its player's object, or a one-off's target.</summary>
    public GameObject? Owner => player != null ? player.gameObject : oneOffTarget;

    TweenSystem? System
    {
        get
        {
            var rt = Owner?.Runtime;
            return rt?.Module<TweenSystem>();
        }
    }

    /// <summary>Plays from the beginning, or goes on when paused; a running tween is left alone.</summary>
    public Tween Play()
    {
        var sys = System;
        if (sys == null || state == State.Running) return this;
        if (state == State.Paused)
        {
            state = State.Running;
            sys.Register(this);
            return this;
        }
        bool wasComplete = state == State.Complete;
        delayLeft = delay;
        elapsed = 0;
        loopsDone = 0;
        started = false;
        seed = sys.NextSeed();
        if (captured)
        {
            startValue = baseStart;
            endValue = baseEnd;
            if (wasComplete) Write(0);
        }
        state = State.Running;
        sys.Register(this);
        return this;
    }

    /// <summary>Back to the start and played again, delay included.</summary>
    public Tween Restart()
    {
        Rewind();
        return Play();
    }

    public void Pause()
    {
        if (state == State.Running) state = State.Paused;
    }

    /// <summary>Back to the start values and stopped.</summary>
    public void Rewind()
    {
        if (captured)
        {
            startValue = baseStart;
            endValue = baseEnd;
            loopsDone = 0;
            Write(0);
        }
        state = State.Idle;
        started = false;
    }

    /// <summary>Jumps to the end values and reports completion.</summary>
    public void Complete()
    {
        if (state == State.Complete) return;
        if (!captured && !Capture()) { state = State.Complete; onComplete.Invoke(); return; }
        if (loops > 0) loopsDone = loops - 1;
        Write(1);
        state = State.Complete;
        onComplete.Invoke();
    }

    /// <summary>Stops where it is, without completion.</summary>
    public void Kill() => state = State.Idle;

    /// <summary>Puts the target back as it was before the tween first touched it (its player's object was hidden).</summary>
    internal void ResetToOriginal()
    {
        if (captured && targetObj is { IsDestroyed: false } o)
        {
            switch (type)
            {
                case TweenType.Move or TweenType.PunchPosition or TweenType.ShakePosition: o.LocalPosition = original; break;
                case TweenType.Scale or TweenType.PunchScale or TweenType.ShakeScale: o.LocalScale = new Vector2(original.X, original.Y); break;
                case TweenType.Rotate or TweenType.PunchRotation or TweenType.ShakeRotation: o.LocalRotation = original.Z; break;
                default:
                    for (int i = 0; i < colored.Count; i++) colored[i].color = originalColors[i];
                    break;
            }
        }
        loopsDone = 0;
        state = State.Idle;
        started = false;
    }

    // ---- code helpers ---------------------------------------------------------------------------

    public Tween OnComplete(Action action) { onComplete.AddListener(action); return this; }
    public Tween OnStart(Action action) { onStart.AddListener(action); return this; }
    public Tween SetDelay(float seconds) { delay = seconds; if (state == State.Running && !started && elapsed == 0) delayLeft = seconds; return this; }
    public Tween SetLoops(int count, LoopType kind = LoopType.Restart) { loops = count; loopType = kind; return this; }
    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetRealTime(bool value = true) { realTime = value; return this; }
    public Tween SetRelative(bool value = true) { relative = value; return this; }

    static Tween OneOff(GameObject obj, TweenType type, Vector3 to, float duration, Ease ease)
    {
        if (obj.Runtime == null) throw new InvalidOperationException($"'{obj.Name}' is not in a running scene");
        var t = new Tween { type = type, to = to, duration = duration, ease = ease, oneOffTarget = obj };
        return t.Play();
    }

    /// <summary>Moves an object's local position (a control's anchored position) to <paramref name="to"/>.</summary>
    public static Tween Move(GameObject obj, Vector3 to, float duration, Ease ease = Ease.OutQuad) => OneOff(obj, TweenType.Move, to, duration, ease);
    public static Tween Scale(GameObject obj, Vector2 to, float duration, Ease ease = Ease.OutQuad) => OneOff(obj, TweenType.Scale, new Vector3(to, 0), duration, ease);
    /// <summary>Turns an object's local rotation to <paramref name="degrees"/>.</summary>
    public static Tween Rotate(GameObject obj, float degrees, float duration, Ease ease = Ease.OutQuad) => OneOff(obj, TweenType.Rotate, new Vector3(0, 0, degrees), duration, ease);
    public static Tween Fade(GameObject obj, float alpha, float duration, Ease ease = Ease.OutQuad)
    {
        if (obj.Runtime == null) throw new InvalidOperationException($"'{obj.Name}' is not in a running scene");
        return new Tween { type = TweenType.Fade, alpha = alpha, duration = duration, ease = ease, oneOffTarget = obj }.Play();
    }
    public static Tween Colorize(GameObject obj, Color color, float duration, Ease ease = Ease.OutQuad)
    {
        if (obj.Runtime == null) throw new InvalidOperationException($"'{obj.Name}' is not in a running scene");
        return new Tween { type = TweenType.Color, color = color, duration = duration, ease = ease, oneOffTarget = obj }.Play();
    }
    public static Tween ShakePosition(GameObject obj, Vector3 strength, float duration, int vibrato = 10)
    {
        var t = OneOff(obj, TweenType.ShakePosition, strength, duration, Ease.Linear);
        t.vibrato = vibrato;
        return t;
    }
    public static Tween PunchScale(GameObject obj, Vector2 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = OneOff(obj, TweenType.PunchScale, new Vector3(strength, 0), duration, Ease.Linear);
        t.vibrato = vibrato;
        t.elasticity = elasticity;
        return t;
    }

    /// <summary>Stops every one-off tween running on an object (optionally jumping each to its end).</summary>
    public static int KillAll(GameObject obj, bool complete = false) => obj.Runtime?.FindModule<TweenSystem>()?.KillOneOffs(obj, complete) ?? 0;

    /// <summary>The same definition with no run and no listeners (for a copied object).</summary>
    public Tween CopyDefinition() => new()
    {
        id = id, type = type, target = target, duration = duration, delay = delay, ease = ease, loops = loops,
        loopType = loopType, relative = relative, from = from, to = to, color = color, alpha = alpha,
        includeChildren = includeChildren, vibrato = vibrato, elasticity = elasticity, fadeOut = fadeOut,
        autoPlay = autoPlay, realTime = realTime,
    };

    internal bool IsOneOffOn(GameObject obj) => player == null && oneOffTarget == obj;

    // ---- stepping ----------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (state != State.Running) return;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (!started)
        {
            started = true;
            if (!captured && !Capture())
            {
                state = State.Complete;
                onComplete.Invoke();
                return;
            }
            Write(0);
            onStart.Invoke();
            if (state != State.Running) return; // a start handler may pause or rewind it
        }
        elapsed += dt;
        if (duration <= 0)
        {
            Finish();
            return;
        }
        while (elapsed >= duration)
        {
            if (loops < 0 || loopsDone + 1 < loops)
            {
                elapsed -= duration;
                loopsDone++;
                if (loopType == LoopType.Incremental)
                {
                    var change = endValue - startValue;
                    startValue = endValue;
                    endValue += change;
                }
                continue;
            }
            Finish();
            return;
        }
        Write(elapsed / duration);
    }

    void Finish()
    {
        if (loops > 0) loopsDone = Math.Max(loopsDone, loops - 1);
        Write(1);
        state = State.Complete;
        onComplete.Invoke();
    }

    bool Capture()
    {
        var root = Owner;
        if (root == null) return false;
        targetObj = target.Length == 0 ? root : root.Find(target);
        if (targetObj == null)
        {
            root.Runtime?.Log.WarnOnce("tween-target:" + root.FullPath + "/" + target, $"tween '{id}' on '{root.FullPath}' has no target '{target}'");
            return false;
        }
        captured = true;
        colored.Clear();
        startColors.Clear();
        endColors.Clear();
        originalColors.Clear();
        switch (type)
        {
            case TweenType.Fade:
            case TweenType.Color:
                if (includeChildren) colored.AddRange(targetObj.GetComponentsInChildren<IColored>(true));
                else
                    foreach (var c in targetObj.Components)
                        if (c is IColored ic) colored.Add(ic);
                foreach (var c in colored)
                {
                    var now = c.color;
                    var goal = type == TweenType.Fade ? now.WithAlpha(alpha) : color;
                    originalColors.Add(now);
                    startColors.Add(from ? goal : now);
                    endColors.Add(from ? now : goal);
                }
                break;
            case TweenType.Move:
            case TweenType.Scale:
            case TweenType.Rotate:
                {
                    var now = Read();
                    var mask = type == TweenType.Scale ? new Vector3(1, 1, 0) : type == TweenType.Rotate ? new Vector3(0, 0, 1) : Vector3.One;
                    var goal = relative ? now + to * mask : to * mask + now * (Vector3.One - mask);
                    original = now;
                    baseStart = from ? goal : now;
                    baseEnd = from ? now : goal;
                    break;
                }
            default:
                original = baseStart = baseEnd = Read();
                break;
        }
        startValue = baseStart;
        endValue = baseEnd;
        return true;
    }

    Vector3 Read()
    {
        var o = targetObj!;
        return type switch
        {
            TweenType.Move or TweenType.PunchPosition or TweenType.ShakePosition => o.LocalPosition,
            TweenType.Scale or TweenType.PunchScale or TweenType.ShakeScale => new Vector3(o.LocalScale, 0),
            _ => new Vector3(0, 0, o.LocalRotation),
        };
    }

    /// <summary>Applies progress <paramref name="p"/> (0 to 1) of the current loop.</summary>
    void Write(float p)
    {
        var o = targetObj;
        if (o == null || o.IsDestroyed) return;
        if (loopType == LoopType.Yoyo && (loopsDone & 1) == 1) p = 1 - p;
        switch (type)
        {
            case TweenType.Move:
                o.LocalPosition = Vector3.Lerp(startValue, endValue, Easing.Evaluate(ease, p));
                break;
            case TweenType.Scale:
                {
                    var v = Vector3.Lerp(startValue, endValue, Easing.Evaluate(ease, p));
                    o.LocalScale = new Vector2(v.X, v.Y);
                    break;
                }
            case TweenType.Rotate:
                o.LocalRotation = startValue.Z + (endValue.Z - startValue.Z) * Easing.Evaluate(ease, p);
                break;
            case TweenType.PunchPosition:
            case TweenType.ShakePosition:
                o.LocalPosition = startValue + Offset(p);
                break;
            case TweenType.PunchScale:
            case TweenType.ShakeScale:
                {
                    var v = startValue + Offset(p);
                    o.LocalScale = new Vector2(v.X, v.Y);
                    break;
                }
            case TweenType.PunchRotation:
            case TweenType.ShakeRotation:
                o.LocalRotation = startValue.Z + Offset(p).Z;
                break;
            case TweenType.Fade:
            case TweenType.Color:
                {
                    float e = Easing.Evaluate(ease, p);
                    for (int i = 0; i < colored.Count; i++) colored[i].color = Engine.Color.Lerp(startColors[i], endColors[i], e);
                    break;
                }
        }
    }

    Vector3 Offset(float p)
    {
        if (p <= 0 || p >= 1) return Vector3.Zero;
        bool punch = type is TweenType.PunchPosition or TweenType.PunchScale or TweenType.PunchRotation;
        if (punch)
        {
            float swing = MathF.Sin(p * MathF.PI * Math.Max(1, vibrato)) * (1 - p);
            if (swing < 0) swing *= Math.Clamp(elasticity, 0, 1);
            return to * swing;
        }
        // A shake passes through random points, a few per second, blending between them.
        int keys = Math.Max(1, (int)MathF.Round(Math.Max(1, vibrato) * MathF.Max(duration, 0.01f)));
        float k = p * keys;
        int i = (int)k;
        float f = k - i;
        return Vector3.Lerp(ShakeKey(i, keys), ShakeKey(i + 1, keys), f);
    }

    Vector3 ShakeKey(int k, int keys)
    {
        if (k <= 0 || k >= keys) return Vector3.Zero;
        float amp = fadeOut ? 1 - k / (float)keys : 1;
        return new Vector3(Noise(k, 0) * to.X, Noise(k, 1) * to.Y, Noise(k, 2) * to.Z) * amp;
    }

    float Noise(int k, int axis)
    {
        uint x = seed ^ (uint)(k * 0x9E3779B1) ^ (uint)(axis * 0x85EBCA6B + 0x632BE59B);
        x ^= x >> 16; x *= 0x7FEB352D;
        x ^= x >> 15; x *= 0x846CA68B;
        x ^= x >> 16;
        return x / (float)uint.MaxValue * 2 - 1;
    }
}
