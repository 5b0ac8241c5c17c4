using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The party a celebration throws while it is shown (the level-up banner, the completion reward):
/// the bursts of sparkles below it go off one after another, as the toy reveal's burst does, each
/// with a little chime.
/// </summary>
public sealed class Celebration : Behaviour
{
    /// <summary>Seconds between two bursts; every burst below the object goes off once, in order.</summary>
    public float interval = 0.45f;
    /// <summary>The sound of each burst (a cue of the audio manager), none when empty.</summary>
    public string burstSound = "capsule_open";

    readonly List<RevealSparkles> bursts = new();
    WaitSeconds? gap;
    Routine? cr;

    protected override void OnCreated()
    {
        bursts.AddRange(gameObject.GetComponentsInChildren<RevealSparkles>(includeHidden: true));
    }

    protected override void OnShown()
    {
        gap ??= Wait.Seconds(interval);
        StopRoutine(cr);
        cr = StartRoutine(party());
    }

    IEnumerator<object?> party()
    {
        // the frame the celebration appears in, so it is drawn once before the first burst
        yield return null;
        for (int i = 0; i < bursts.Count; i++)
        {
            bursts[i].Play();
            if (!string.IsNullOrEmpty(burstSound)) AudioManager.getAm()?.play(burstSound);
            yield return gap;
        }
        cr = null;
    }
}
