namespace Kapso.Engine;

/// <summary>
/// An ordered list of tweens on an object, played by id (the reveal's "shake_capsule" and
/// "open_capsule", a card's cover pulse). The first tween is <c>tweens[0]</c>; code hangs its
/// completion callbacks there. Hiding the object stops its tweens and puts what they moved back as
/// it was, so a shake never leaves an object off its place and a layer shown again starts clean.
/// </summary>
public sealed class TweenPlayer : Component
{
    public List<Tween> tweens = new();

    /// <summary>The first tween of the list, if any.</summary>
    public Tween? First => tweens.Count > 0 ? tweens[0] : null;

    void Bind()
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.player != null && t.player != this && t.player.tweens == tweens && t.player.gameObject is { IsDestroyed: false })
            {
                // A copy of a live object shares its original's list: it gets tweens of its own.
                tweens = tweens.ConvertAll(x => x.CopyDefinition());
                Bind();
                return;
            }
            t.player = this;
        }
    }

    int Each(string? id, Action<Tween> action)
    {
        Bind();
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (id != null && t.id != id) continue;
            action(t);
            n++;
        }
        return n;
    }

    /// <summary>Plays the tweens with this id from the beginning (paused ones go on); returns how many.</summary>
    public int Play(string id) => Each(id, static t => t.Play());
    public int Restart(string id) => Each(id, static t => t.Restart());
    public int Pause(string id) => Each(id, static t => t.Pause());
    public int Rewind(string id) => Each(id, static t => t.Rewind());
    public int Complete(string id) => Each(id, static t => t.Complete());

    /// <summary>Every tween of the list.</summary>
    public void Play() => Each(null, static t => t.Play());
    public void Restart() => Each(null, static t => t.Restart());
    public void Pause() => Each(null, static t => t.Pause());
    public void Rewind() => Each(null, static t => t.Rewind());

    public bool IsPlaying(string id)
    {
        foreach (var t in tweens) if (t.id == id && t.IsPlaying) return true;
        return false;
    }

    public Tween? Find(string id)
    {
        foreach (var t in tweens) if (t.id == id) return t;
        return null;
    }

    protected internal override void OnAttachedToRuntime() => Bind();

    protected internal override void OnShownInternal()
    {
        Bind();
        foreach (var t in tweens) if (t.autoPlay) t.Restart();
    }

    protected internal override void OnHiddenInternal()
    {
        // Last first, so the value from before the first tween touched a shared target wins.
        for (int i = tweens.Count - 1; i >= 0; i--) tweens[i].ResetToOriginal();
    }

    protected internal override void OnDestroyedInternal()
    {
        foreach (var t in tweens) t.Kill();
    }
}

/// <summary>Plays tweens by id on every <see cref="TweenPlayer"/> of an object and its descendants, shown or not.</summary>
public static class Tweens
{
    static int Each(GameObject root, Func<TweenPlayer, int> action)
    {
        int n = 0;
        foreach (var p in root.GetComponentsInChildren<TweenPlayer>(includeHidden: true)) n += action(p);
        return n;
    }

    /// <summary>Returns how many tweens had the id.</summary>
    public static int Play(GameObject root, string id) => Each(root, p => p.Play(id));
    public static int Restart(GameObject root, string id) => Each(root, p => p.Restart(id));
    public static int Pause(GameObject root, string id) => Each(root, p => p.Pause(id));
    public static int Rewind(GameObject root, string id) => Each(root, p => p.Rewind(id));
    public static int Complete(GameObject root, string id) => Each(root, p => p.Complete(id));
}
