using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Plays the background music and the sound effects by cue name. The sounds are listed with the
/// scene; each gets its own player when the manager starts. Two player settings gate them: music
/// on or off ("config_bgm") and effects on or off ("config_effect"), both device preferences where
/// 1 means on and a missing value counts as on.
/// The manager lives for the whole run: a scene reload brings a second one, which removes itself
/// so the music is never doubled or restarted.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>The cue of the background music.</summary>
    public const string BGM = "bgm";
    public const string PREF_BGM = "config_bgm";
    public const string PREF_EFFECT = "config_effect";
    /// <summary>The child made to carry the players when the scene names none.</summary>
    public const string PLAYERS = "players";

    /// <summary>The single instance of the run.</summary>
    public static AudioManager? self;

    /// <summary>The object the players are attached to: a descendant of this one (a child "players" is made when not set).</summary>
    public GameObject? pool;
    /// <summary>Volume factor of the music.</summary>
    public float bgVolume = 1f;
    /// <summary>Volume factor of every other sound.</summary>
    public float fxVolume = 1f;
    /// <summary>The named sounds, set up with the scene.</summary>
    public Sound[] sounds = Array.Empty<Sound>();
    public bool muteBgmFlag;
    public bool muteEffectFlag;

    /// <summary>The single instance, or null before the scene made one (or after a run that has ended).</summary>
    public static AudioManager? getAm()
    {
        var am = self;
        var rt = Runtime.Current;
        return am != null && (rt == null || isLive(am, rt)) ? am : null;
    }

    static bool isLive(AudioManager? am, Runtime runtime) =>
        am != null && !am.gameObject.IsDestroyed && am.gameObject.Runtime == runtime;

    protected override void OnCreated()
    {
        // An instance left behind by an earlier run (another runtime) does not count.
        if (isLive(self, Runtime) && self != this)
        {
            gameObject.Destroy();
            return;
        }
        self = this;
        Runtime.KeepAcrossReload(gameObject);
        initSounds();
    }

    protected override void OnStarted()
    {
        if (self == this) StartRoutine(prepareSounds());
    }

    protected override void OnDestroyed()
    {
        if (self == this) self = null;
    }

    /// <summary>
    /// Gets every player ready to sound, one a frame from the manager's start (behind the loading
    /// screen): a player's first cue decoded its clip in the frame of the tap that asked for it.
    /// </summary>
    IEnumerator<object?> prepareSounds()
    {
        foreach (var s in sounds)
            if (s?.source != null && s.source.Prepare()) yield return Wait.NextFrame;
    }

    void initSounds()
    {
        var holder = pool;
        if (holder == null || !holder.IsChildOf(gameObject))
        {
            // Players elsewhere in the scene would go with the next reload while the manager lives
            // on; and this object's own component list is still being set up while it is created.
            if (holder != null && holder != gameObject)
                Runtime.Log.Warn($"audio players go under '{gameObject.FullPath}', not '{holder.FullPath}': they must live as long as the audio manager");
            holder = Runtime.CreateObject(PLAYERS, gameObject);
            pool = holder;
        }
        sounds ??= Array.Empty<Sound>();
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var source = holder.AddComponent<AudioSource>();
            source.clip = s.clip;
            source.pitch = s.pitch;
            source.volume = s.volume * (s.name == BGM ? bgVolume : fxVolume);
            source.loop = s.loop;
            s.source = source;
        }
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(PREF_BGM, 1) == 1)
        {
            muteBgmFlag = false;
            play(BGM);
        }
        else muteBgmFlag = true;
        muteEffectFlag = prefs.GetInt(PREF_EFFECT, 1) != 1;
    }

    /// <summary>The first sound named exactly <paramref name="key"/>, or null.</summary>
    public Sound? getAudio(string key)
    {
        if (sounds == null || key == null) return null;
        foreach (var s in sounds)
            if (s != null && string.Equals(s.name, key, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Plays a cue from its start; an effect already sounding starts again. Effects are silent while
    /// switched off; the music is left alone when it already plays. Unknown cues are ignored.
    /// </summary>
    public void play(string key)
    {
        if (key != BGM && muteEffectFlag) return;
        var s = getAudio(key);
        if (s?.source == null) return;
        if (key == BGM && s.source.isPlaying) return;
        s.source.Play();
    }

    public void stop(string key)
    {
        var s = getAudio(key);
        if (s?.source == null) return;
        if (key == BGM && !s.source.isPlaying) return;
        s.source.Stop();
    }

    public bool isPlaying(string key)
    {
        var s = getAudio(key);
        return s?.source != null && s.source.isPlaying;
    }

    /// <summary>The music switch of the settings panel (after it wrote its preference): stops or restarts the music at once.</summary>
    public void muteBgm(bool flag)
    {
        muteBgmFlag = flag;
        if (flag) stop(BGM);
        else play(BGM);
    }

    /// <summary>The effects switch: only gates new cues, so an effect already sounding plays out.</summary>
    public void muteEffect(bool flag) => muteEffectFlag = flag;
}
