using Kapso.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Kapso.Desktop;

/// <summary>
/// The engine's sound players on MonoGame: a clip is decoded once from its WAV file
/// (<see cref="SoundEffect.FromStream"/>) and kept on the clip; each player gets its own
/// <see cref="SoundEffectInstance"/>. Without an audio device the game runs on the engine's silent
/// back end instead (see <see cref="Create"/>).
/// </summary>
public sealed class MonoGameAudio : IAudioBackend
{
    static readonly object failedClip = new();
    readonly DevLog log;

    MonoGameAudio(DevLog log) { this.log = log; }

    /// <summary>
    /// Opens the sound device on a worker thread (OpenAL's set-up takes tens of milliseconds), so
    /// that it is ready by the time the scene loads; <see cref="Create"/> takes the answer. The task
    /// gives the reason when there is no device.
    /// </summary>
    public static Task<Exception?> StartInBackground()
    {
        SoundLibraryNoise.Quiet();
        return Task.Run(OpenDevice);
    }

    static Exception? OpenDevice()
    {
        try
        {
            SoundEffect.Initialize();
            return null;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return e;
        }
    }

    /// <summary>The MonoGame back end if a sound device answers, else the silent one (said once in the log).</summary>
    public static IAudioBackend Create(Runtime runtime, Task<Exception?>? opening = null)
    {
        Exception? e;
        if (opening != null) e = opening.GetAwaiter().GetResult();
        else
        {
            SoundLibraryNoise.Quiet();
            e = OpenDevice();
        }
        if (e == null) return new MonoGameAudio(runtime.Log);
        // One line: the library's own "see console output" points at output we keep quiet.
        var reason = e.Message.Replace(", see console output for details.", "", StringComparison.Ordinal).TrimEnd('.');
        runtime.Log.Warn($"no audio device ({reason}); the game runs silent");
        return new SilentAudioBackend(runtime);
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.HostData == failedClip) throw new InvalidOperationException($"'{clip.FilePath}' could not be decoded");
        if (clip.HostData is not SoundEffect effect)
        {
            try
            {
                using var stream = File.OpenRead(clip.FilePath);
                effect = SoundEffect.FromStream(stream);
                clip.HostData = effect;
            }
            catch (Exception)
            {
                clip.HostData = failedClip;
                throw;
            }
        }
        return new Voice(effect.CreateInstance(), log, clip.Path);
    }

    /// <summary>MonoGame's pitch is in octaves from -1 to 1; the engine's is a speed factor.</summary>
    public static float OctavesOf(float pitch) => Math.Clamp(MathF.Log2(Math.Max(0.01f, pitch)), -1f, 1f);

    sealed class Voice : IAudioVoice
    {
        readonly SoundEffectInstance instance;
        readonly DevLog log;
        readonly string path;

        public Voice(SoundEffectInstance instance, DevLog log, string path)
        {
            this.instance = instance;
            this.log = log;
            this.path = path;
        }

        public void Play(float volume, float pitch, bool loop)
        {
            try
            {
                if (instance.State != SoundState.Stopped) instance.Stop();
                // Looping can only change while the instance is stopped.
                instance.IsLooped = loop;
                instance.Volume = Math.Clamp(volume, 0, 1);
                instance.Pitch = OctavesOf(pitch);
                instance.Play();
            }
            catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
            {
                log.WarnOnce("play:" + path, $"sound '{path}' cannot play now: {e.Message}");
            }
        }

        public void Stop()
        {
            if (instance.State != SoundState.Stopped) instance.Stop();
        }

        public bool IsPlaying => instance.State == SoundState.Playing;
        public void SetVolume(float volume) => instance.Volume = Math.Clamp(volume, 0, 1);
        public void SetPitch(float pitch) => instance.Pitch = OctavesOf(pitch);
    }
}
