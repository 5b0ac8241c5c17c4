using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One named sound of the audio manager: a cue name ("btn_ok", "bgm"), its clip and how it is
/// played. Written in the scene as a list entry: {name: btn_ok, clip: Sound/btn_ok, volume: 0.8}.
/// </summary>
public sealed class Sound
{
    /// <summary>The cue name the game plays it by.</summary>
    public string name = "";
    public AudioClip? clip;
    /// <summary>The sound's own volume, multiplied by the music or effects factor.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Repeats while playing (the music).</summary>
    public bool loop;
    /// <summary>The player made for this sound when the audio manager starts; not written in the scene.</summary>
    public AudioSource? source;
}
