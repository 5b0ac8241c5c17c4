namespace Kapso.Engine;

/// <summary>A sound clip loaded by path ("Sound/coin"). The host decodes its samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string filePath, float duration)
    {
        Path = path;
        FilePath = filePath;
        Duration = duration;
        Name = System.IO.Path.GetFileName(path);
    }

    public string Path { get; }
    public string FilePath { get; }
    public float Duration { get; }
    /// <summary>The file name of the path, worked out once (every play records it).</summary>
    public string Name { get; }
    /// <summary>The host's decoded form, cached by the host.</summary>
    public object? HostData { get; set; }
}

/// <summary>One playing voice of a player.</summary>
public interface IAudioVoice
{
    void Play(float volume, float pitch, bool loop);
    void Stop();
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void SetPitch(float pitch);
}

/// <summary>What a host gives for sound; the headless and silent ones play nothing audible.</summary>
public interface IAudioBackend
{
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Called once per frame.</summary>
    void Update() { }
}

/// <summary>
/// Plays nothing but keeps time, so "is it playing?" answers as it would with sound: a clip
/// plays for its duration (forever when looping) on the game's unscaled clock.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Runtime runtime;
    public SilentAudioBackend(Runtime runtime) { this.runtime = runtime; }

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(runtime, clip);

    sealed class Voice : IAudioVoice
    {
        readonly Runtime runtime;
        readonly AudioClip clip;
        double endTime = double.NegativeInfinity;
        bool looping;
        public Voice(Runtime runtime, AudioClip clip) { this.runtime = runtime; this.clip = clip; }
        public void Play(float volume, float pitch, bool loop)
        {
            looping = loop;
            endTime = runtime.Clock.UnscaledTime + clip.Duration / Math.Max(0.01f, pitch);
        }
        public void Stop() { looping = false; endTime = double.NegativeInfinity; }
        public bool IsPlaying => looping || runtime.Clock.UnscaledTime < endTime;
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
    }
}

/// <summary>A record of one clip started, for tests ("which cues were played").</summary>
public readonly record struct PlayedSound(string Clip, double Time, float Volume, bool Loop);

/// <summary>The audio system: the backend and a log of every clip started.</summary>
public sealed class AudioSystem
{
    readonly List<PlayedSound> played = new();
    readonly DevLog log;

    public AudioSystem(IAudioBackend backend, DevLog log)
    {
        Backend = backend;
        this.log = log;
    }

    public IAudioBackend Backend { get; set; }
    public IReadOnlyList<PlayedSound> Played => played;
    public void ClearPlayed() => played.Clear();

    internal void RecordPlay(AudioClip clip, double time, float volume, bool loop)
    {
        played.Add(new PlayedSound(clip.Name, time, volume, loop));
        if (played.Count > 10_000) played.RemoveRange(0, 5_000);
    }

    internal void Update(Runtime runtime)
    {
        try { Backend.Update(); }
        catch (Exception e) { log.WarnOnce("audio-update", $"audio update failed: {e.Message}"); }
    }
}

/// <summary>A player of one clip at a time, with volume, pitch and looping.</summary>
public sealed class AudioSource : Component
{
    IAudioVoice? voice;
    AudioClip? voiceClip;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Muted players keep their state but are silent.</summary>
    public bool mute;

    public bool isPlaying => voice?.IsPlaying == true;

    /// <summary>
    /// Makes the player's voice for its clip ahead of its first <see cref="Play"/>, which would
    /// otherwise decode the clip (a host reads and decodes its file: 0.2-0.6 ms) in the frame of the
    /// tap that asked for the sound. True when it made one now; nothing plays.
    /// </summary>
    public bool Prepare()
    {
        if (clip == null || !IsInScene || (voice != null && voiceClip == clip)) return false;
        return MakeVoice(Runtime.Audio, clip);
    }

    bool MakeVoice(AudioSystem audio, AudioClip c)
    {
        voice?.Stop();
        try { voice = audio.Backend.CreateVoice(c); voiceClip = c; return true; }
        catch (Exception e)
        {
            Runtime.Log.WarnOnce("voice:" + c.Path, $"sound '{c.Path}' cannot play: {e.Message}");
            voice = null;
            voiceClip = null;
            return false;
        }
    }

    public void Play()
    {
        if (clip == null || !IsInScene) return;
        var audio = Runtime.Audio;
        if (voice == null || voiceClip != clip)
        {
            if (!MakeVoice(audio, clip)) return;
        }
        else voice.Stop();
        voice.Play(mute ? 0 : volume, pitch, loop);
        audio.RecordPlay(clip, Runtime.Clock.Time, mute ? 0 : volume, loop);
    }

    public void Stop() => voice?.Stop();

    public void SetVolume(float v)
    {
        volume = v;
        voice?.SetVolume(mute ? 0 : v);
    }

    public void SetMute(bool value)
    {
        mute = value;
        voice?.SetVolume(mute ? 0 : volume);
    }

    protected internal override void OnDestroyedInternal() => voice?.Stop();
}
