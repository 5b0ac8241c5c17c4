namespace Kapso.Engine;

/// <summary>
/// Runs every playing tween once a frame, after routines and timers (late work): on game time, or
/// on real time for tweens that ask for it. A tween advances only while its owner (its player's
/// object, or a one-off's target) is shown. Nothing is allocated per frame.
/// </summary>
public sealed class TweenSystem : IRuntimeModule
{
    readonly List<Tween> running = new();
    Runtime runtime = null!;
    GameRandom random = null!;

    public int Order => 10;

    /// <summary>Tweens playing or paused in the list now.</summary>
    public int RunningCount => running.Count;

    public void OnAttached(Runtime r)
    {
        runtime = r;
        // Shakes draw from their own generator, so an animation never shifts the game's random draws.
        random = r.Options.Seed is int s ? new GameRandom(s ^ 0x5EED) : new GameRandom();
    }

    internal uint NextSeed() => (uint)random.Range(1, int.MaxValue);

    internal void Register(Tween t)
    {
        if (t.inSystem) return;
        t.inSystem = true;
        running.Add(t);
    }

    public void OnLateFrame()
    {
        var clock = runtime.Clock;
        int n = running.Count; // tweens played by a callback this frame start next frame
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsPlaying) continue;
            var owner = t.Owner;
            if (owner == null || owner.IsDestroyed) { t.Kill(); continue; }
            if (!owner.ActiveInHierarchy) continue;
            try
            {
                t.Step(t.realTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"tween '{t.id}' on '{owner.FullPath}' failed: {e}");
                t.Kill();
            }
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsPlaying) running[w++] = t;
            else t.inSystem = false;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal int KillOneOffs(GameObject obj, bool complete)
    {
        int count = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.IsOneOffOn(obj) || !(t.IsPlaying || t.IsPaused)) continue;
            if (complete) t.Complete(); else t.Kill();
            count++;
        }
        return count;
    }
}
