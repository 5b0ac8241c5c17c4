/*
 * Turns the cue list into WAV files, with a synthesised voice for each cue name. The run method
 * asks plan for the files and hands them to GeneratedFiles.write; each planned file carries a hash
 * and a delegate that renders its bytes, so planning itself makes no sound. The render method
 * mixes a cue's notes into a new Synth and sets the loudness last, while the music cue gets its
 * buffer from Music, which fills a wrapping Synth so that the end runs into the start. Times are
 * in seconds and pitches are mostly MIDI note numbers passed through Synth.freq.
 */
using System.Text.Json;
using Kapso.Content.Art;

namespace Kapso.Content.Sound;

/// <summary>
/// Synthesises the game's sound cues and its looping music into Resources/Sound/{cue}.wav
/// (16-bit PCM, 44.1 kHz, mono). content/sound/cues.json lists the cues with their loudness
/// (RMS dBFS of the sounding part), so the levels match across the set; the voices themselves
/// are below. Incremental like the art: an unchanged cue is not rewritten.
/// </summary>
public sealed class SoundStep : IBuildStep
{
    public string name => "sound";
    public int order => 30;

    public void run(string contentDir, string outDir)
    {
        var files = plan(contentDir);
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} sounds written");
    }

    /// <summary>
    /// Lists the files without rendering them. A missing cues.json gives an empty list, but
    /// malformed JSON or a missing "cues" property throws.
    /// </summary>
    public static List<GeneratedFile> plan(string contentDir)
    {
        var path = Path.Combine(contentDir, "sound", "cues.json");
        var files = new List<GeneratedFile>();
        if (!File.Exists(path)) return files;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var cue in doc.RootElement.GetProperty("cues").EnumerateObject())
        {
            // Name and level are copied out of the JSON because the delegate below may run after
            // doc has been disposed; it must not touch cue.
            var name = cue.Name;
            double level = cue.Value.TryGetProperty("level_db", out var l) ? l.GetDouble() : -18;
            // The hash is fed the entry's raw text, so even different spacing inside the entry
            // counts as a change.
            files.Add(new GeneratedFile($"Resources/Sound/{name}.wav", GeneratedFiles.hash("sound", name, cue.Value.GetRawText()),
                () => render(name, level).wav()));
        }
        return files;
    }

    /// <summary>
    /// Voices are added on top of each other, and samples past the buffer's end are dropped. In
    /// btn_ok the pluck would last 6 * 0.06 = 0.36 s but is cut at 0.25 s, when it has decayed to
    /// under 2%. As level rescales the whole mix, amplitudes matter only relative to each other
    /// within a cue.
    /// </summary>
    public static Synth render(string cue, double level)
    {
        Synth s;
        switch (cue)
        {
            // Returns early to skip the common levelling below: its end fades would put a dip at
            // the loop's seam.
            case "bgm": s = Music.render(); s.level(level, -3, fades: false); return s;
            case "btn_ok":
                s = new Synth(0.25f);
                s.pluck(0, Synth.freq(84), 0.8, 0.06);
                s.noiseBurst(0, 0.2, 0.01, 0.002, 2000, 9000);
                break;
            case "btn_cancel":
                s = new Synth(0.35f);
                s.pluck(0, Synth.freq(79), 0.7, 0.06);
                // Seven semitones below the first note, so the pair falls.
                s.pluck(0.07, Synth.freq(72), 0.7, 0.08);
                break;
            case "layer_open":
                s = new Synth(0.4f);
                s.sweep(0, 420, 980, 0.6, 0.14, 0.08);
                s.pluck(0.1, Synth.freq(88), 0.35, 0.08);
                break;
            case "confirm_layer_open":
                s = new Synth(0.9f);
                s.bell(0, Synth.freq(76), 0.6, 0.25);
                s.bell(0.09, Synth.freq(83), 0.6, 0.3);
                break;
            case "coin_layer":
                s = new Synth(1.3f);
                // A C major arpeggio, one note every 60 ms.
                int[] up = { 84, 88, 91, 96, 100 };
                for (int i = 0; i < up.Length; i++) s.bell(i * 0.06, Synth.freq(up[i]), 0.45, 0.25);
                s.noiseBurst(0.05, 0.08, 0.5, 0.2, 6000, 16000);
                break;
            case "bottom_msg":
                s = new Synth(0.5f);
                s.pluck(0, Synth.freq(81), 0.5, 0.08);
                s.pluck(0.09, Synth.freq(86), 0.5, 0.1);
                break;
            case "get_coin":
                s = new Synth(0.6f);
                s.square(0, Synth.freq(83), 0.35, 0.08, 0.2);
                // Starts 5 ms before the first note ends, so there is no gap between them. The
                // pitch rises by five semitones; use_coin falls by seven.
                s.square(0.075, Synth.freq(88), 0.35, 0.4, 0.12);
                break;
            case "use_coin":
                s = new Synth(0.5f);
                s.square(0, Synth.freq(88), 0.3, 0.07, 0.2);
                s.square(0.065, Synth.freq(81), 0.3, 0.3, 0.09);
                break;
            case "gen_coin":
                s = new Synth(0.4f);
                s.bell(0, Synth.freq(96), 0.5, 0.08);
                s.clink(0.02, 2600, 0.25, 0.06);
                break;
            case "roulette":
            {
                s = new Synth(2.6f);
                // Each gap is 7% longer than the last, so the wheel slows down: 26 ticks, the last
                // at about 2.21 s, which leaves the 2.6 s buffer room for it to ring.
                double t = 0, gap = 0.035;
                while (t < 2.3)
                {
                    s.noiseBurst(t, 0.35, 0.015, 0.003, 1500, 7000);
                    s.pluck(t, 1900, 0.18, 0.012, 0.05);
                    t += gap; gap *= 1.07;
                }
                break;
            }
            case "capsule_click":
                s = new Synth(0.25f);
                s.noiseBurst(0, 0.5, 0.012, 0.003, 2500, 10000);
                s.pluck(0, 1250, 0.4, 0.02, 0.08);
                s.sweep(0, 220, 120, 0.4, 0.07, 0.03);
                break;
            case "input_coin":
                s = new Synth(0.7f);
                s.clink(0, 2150, 0.5, 0.16);
                s.clink(0.14, 1800, 0.3, 0.1);
                s.noiseBurst(0.2, 0.12, 0.2, 0.06, 800, 5000);
                break;
            case "input_coin2":
                s = new Synth(0.6f);
                s.clink(0, 2500, 0.5, 0.12);
                s.clink(0.1, 2300, 0.25, 0.08);
                break;
            case "refund":
            {
                s = new Synth(1.0f);
                double[] at = { 0, 0.09, 0.16, 0.26, 0.33, 0.45 };
                // The remainder scatters the pitches without randomness: 1900, 2073, 2246, 2419,
                // 1992 and 2165 Hz.
                for (int i = 0; i < at.Length; i++) s.clink(at[i], 1900 + (i * 173) % 600, 0.35, 0.12);
                break;
            }
            case "handle_spin":
            {
                s = new Synth(1.15f);
                for (int i = 0; i < 10; i++)
                {
                    double t = i * 0.1;
                    s.noiseBurst(t, 0.3, 0.02, 0.005, 900, 4500);
                    // Alternates between 330 and 370 Hz, so the ten ticks sound like a ratchet and
                    // not one repeated click.
                    s.pluck(t, 330 + (i % 2) * 40, 0.25, 0.02, 0.06);
                }
                // The decay of 2 s is twice the length, so this low tone holds under all the ticks
                // instead of dying away.
                s.sweep(0, 90, 110, 0.08, 1.0, 2.0, triangle: true);
                break;
            }
            case "capsule_out":
                s = new Synth(0.8f);
                s.sweep(0, 160, 70, 0.8, 0.16, 0.07);
                s.noiseBurst(0, 0.2, 0.03, 0.008, 300, 3000);
                // Two bounces after the first thump, each quieter and after a shorter wait: 0.22
                // s, then 0.12 s.
                s.sweep(0.22, 150, 80, 0.35, 0.1, 0.04);
                s.sweep(0.34, 140, 90, 0.15, 0.07, 0.03);
                s.noiseBurst(0.05, 0.06, 0.5, 0.15, 100, 900);
                break;
            case "capsule_open":
                s = new Synth(0.9f);
                s.noiseBurst(0, 0.3, 0.25, 0.1, 400, 4000);
                s.sweep(0.2, 300, 1000, 0.6, 0.07, 0.04);
                s.noiseBurst(0.22, 0.5, 0.04, 0.01, 1500, 9000);
                // Three bells rising by five semitones each, starting after the pop at 0.2 s.
                for (int i = 0; i < 3; i++) s.bell(0.28 + i * 0.05, Synth.freq(91 + i * 5), 0.2, 0.15);
                break;
            case "get_toy":
            {
                s = new Synth(1.8f);
                int[] notes = { 72, 76, 79, 84 };
                // Each bell is doubled by a pluck an octave lower. The last pair starts at 0.3 s,
                // ahead of the chord at 0.42 s.
                for (int i = 0; i < notes.Length; i++) { s.bell(i * 0.1, Synth.freq(notes[i]), 0.4, 0.3); s.pluck(i * 0.1, Synth.freq(notes[i] - 12), 0.25, 0.15); }
                foreach (var n in new[] { 84, 88, 91 }) s.pad(0.42, Synth.freq(n), 0.12, 0.6, 0.02, 0.5);
                s.bell(0.42, Synth.freq(96), 0.3, 0.5);
                break;
            }
            case "lv_up":
            {
                s = new Synth(2.6f);
                int[] notes = { 67, 72, 76, 79 };
                for (int i = 0; i < notes.Length; i++) { s.square(i * 0.12, Synth.freq(notes[i]), 0.16, 0.14, 0.2); s.bell(i * 0.12, Synth.freq(notes[i] + 12), 0.25, 0.2); }
                // The chord holds for 1.2 s and releases over 0.7 s, ending at 2.4 s, inside the
                // 2.6 s buffer.
                foreach (var n in new[] { 72, 76, 79, 84 }) s.pad(0.5, Synth.freq(n), 0.1, 1.2, 0.03, 0.7);
                s.square(0.5, Synth.freq(84), 0.14, 1.0, 0.6);
                // Goes through notes 96, 100 and 104 twice over the held chord.
                for (int i = 0; i < 6; i++) s.bell(0.55 + i * 0.13, Synth.freq(96 + (i % 3) * 4), 0.15, 0.2);
                break;
            }
            default:
                // A cue listed without a voice of its own still sounds: a soft blip.
                s = new Synth(0.3f);
                s.pluck(0, Synth.freq(79), 0.6, 0.08);
                break;
        }
        // Must come after all voices, since the gain is worked out from the finished mix's peak
        // and RMS.
        s.level(level);
        return s;
    }
}

/// <summary>
/// The background music: 16 bars at 120 beats a minute (32 s) in C major, I-vi-IV-V with a
/// turn to ii in the second half: a soft bass, mallet chords in eighths, a bell melody and a
/// light shaker. Notes that ring past the end wrap to the start, so the loop is seamless.
/// </summary>
static class Music
{
    /// <summary>
    /// Seconds per beat. 16 bars * 4 beats * 0.5 s = 32 s, the buffer length given in render, so
    /// tempo, bar count and length must change together.
    /// </summary>
    const double BEAT = 0.5;

    public static Synth render()
    {
        var s = new Synth(32f, wrap: true);
        // chord roots and tones per bar
        int[][] chords =
        {
            new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 55, 59, 62 },
            new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 55, 59, 62 },
            new[] { 41, 57, 60, 65 }, new[] { 43, 55, 59, 62 }, new[] { 40, 55, 59, 64 }, new[] { 45, 57, 60, 64 },
            new[] { 38, 57, 62, 65 }, new[] { 43, 55, 59, 62 }, new[] { 48, 60, 64, 67 }, new[] { 43, 55, 59, 65 },
        };
        for (int bar = 0; bar < 16; bar++)
        {
            double t0 = bar * 4 * BEAT;
            var ch = chords[bar];
            s.pad(t0, Synth.freq(ch[0]), 0.22, BEAT * 1.6, 0.02, 0.2);
            // The second bass note is a fifth above the root in even bars and an octave above it
            // in odd ones.
            s.pad(t0 + 2 * BEAT, Synth.freq(ch[0] + (bar % 2 == 0 ? 7 : 12)), 0.18, BEAT * 1.6, 0.02, 0.2);
            // Indexes into the bar's chord. Entry 0 is the bass root, so the mallets use only 1 to
            // 3, raised an octave.
            int[] arp = { 1, 2, 3, 2, 1, 2, 3, 2 };
            for (int k = 0; k < 8; k++)
                s.pluck(t0 + k * BEAT / 2, Synth.freq(ch[arp[k]] + 12), k % 2 == 0 ? 0.11 : 0.08, 0.18);
            // Off-beat shakes are louder and come 20 ms late, which gives a slight swing.
            for (int k = 0; k < 8; k++)
                s.noiseBurst(t0 + k * BEAT / 2 + (k % 2 == 1 ? 0.02 : 0), k % 2 == 1 ? 0.05 : 0.03, 0.05, 0.015, 6000, 14000);
            // A fast drop from 110 to 50 Hz works as a soft kick on the first and third beats, the
            // second one lighter.
            s.sweep(t0, 110, 50, 0.25, 0.16, 0.06);
            s.sweep(t0 + 2 * BEAT, 110, 50, 0.16, 0.14, 0.05);
        }
        // melody: (bar, beat, midi, beats long); a tune of two phrases, the second answering the first
        var tune = new (int bar, double beat, int note, double len)[]
        {
            (0,0,76,1),(0,1,79,1),(0,2,84,1.5),(0,3.5,83,0.5),(1,0,81,2),(1,2,76,2),
            (2,0,77,1),(2,1,81,1),(2,2,84,1),(2,3,81,1),(3,0,79,3),
            (4,0,76,1),(4,1,79,1),(4,2,84,1.5),(4,3.5,86,0.5),(5,0,88,2),(5,2,84,2),
            (6,0,81,1),(6,1,84,1),(6,2,77,1),(6,3,81,1),(7,0,79,2),(7,2,74,2),
            (8,0,72,1),(8,1,77,1),(8,2,81,2),(9,0,79,1),(9,1,74,1),(9,2,79,2),
            (10,0,76,1),(10,1,79,1),(10,2,83,2),(11,0,84,1),(11,1,81,1),(11,2,76,2),
            (12,0,77,1),(12,1,74,1),(12,2,77,1),(12,3,81,1),(13,0,79,2),(13,2,83,2),
            (14,0,84,1),(14,1,79,1),(14,2,76,1),(14,3,79,1),(15,0,77,2),(15,2,74,2),
        };
        foreach (var (bar, beat, note, len) in tune)
        {
            // Bar and beat count from zero: (4, 3.5) gives 19.5 beats, or 9.75 s.
            double at = (bar * 4 + beat) * BEAT;
            // Longer notes ring longer. The last one starts at 31 s with a decay of 0.65 s and
            // rings for 3.9 s, so its final 2.9 s are mixed into the start of the loop.
            s.bell(at, Synth.freq(note), 0.16, 0.35 + len * 0.15, 2.0, 1.2);
            s.pad(at, Synth.freq(note), 0.05, len * BEAT * 0.9, 0.02, 0.15);
        }
        // Filters the finished mix, so it must follow all the notes; the caller sets the level
        // afterwards because filtering changes the peak and RMS.
        s.lowpass(5200);
        return s;
    }
}
