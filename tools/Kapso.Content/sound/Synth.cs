namespace Kapso.Content.Sound;

/// <summary>
/// A small additive synthesiser for the game's sounds: plucks, bells, soft squares, filtered
/// noise and sweeps mixed into a mono buffer at 44.1 kHz, then levelled and written as 16-bit
/// PCM WAV. Everything is deterministic, so the same sources give the same bytes.
/// </summary>
public sealed class Synth
{
    public const int RATE = 44100;
    public readonly float[] buf;
    readonly bool _wrap;
    uint _noise = 0x12345678;

    public Synth(float seconds, bool wrap = false)
    {
        buf = new float[(int)(seconds * RATE)];
        _wrap = wrap;
    }

    public static double freq(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    void add(int i, double v)
    {
        if (_wrap) buf[((i % buf.Length) + buf.Length) % buf.Length] += (float)v;
        else if (i >= 0 && i < buf.Length) buf[i] += (float)v;
    }

    float noise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    static double env(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>A soft mallet: a sine with a little fourth partial, quick attack, exponential decay.</summary>
    public void pluck(double at, double f, double amp, double decay = 0.25, double length = 0)
    {
        int n = (int)((length > 0 ? length : decay * 6) * RATE), s0 = (int)(at * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE, e = env(t, 0.004, decay);
            add(s0 + i, amp * e * (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * f * 4 * t) * Math.Exp(-t / (decay * 0.3))));
        }
    }

    /// <summary>A bell: FM with a decaying index, for chimes and sparkles.</summary>
    public void bell(double at, double f, double amp, double decay = 0.6, double ratio = 3.5, double index = 2.0)
    {
        int n = (int)(decay * 6 * RATE), s0 = (int)(at * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE, e = env(t, 0.003, decay);
            double mod = index * Math.Exp(-t / (decay * 0.5)) * Math.Sin(2 * Math.PI * f * ratio * t);
            add(s0 + i, amp * e * Math.Sin(2 * Math.PI * f * t + mod));
        }
    }

    /// <summary>A soft square (odd harmonics rolled off), the classic coin voice.</summary>
    public void square(double at, double f, double amp, double length, double decay)
    {
        int n = (int)(length * RATE), s0 = (int)(at * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE, e = env(t, 0.003, decay) * Math.Min(1, (length - t) / 0.01);
            double v = 0;
            for (int k = 1; k <= 7; k += 2) v += Math.Sin(2 * Math.PI * f * k * t) / (k * k * 0.6 + 0.4);
            add(s0 + i, amp * e * v);
        }
    }

    /// <summary>A tone that glides from one pitch to another (pops, whooshes, thumps).</summary>
    public void sweep(double at, double f0, double f1, double amp, double length, double decay, bool triangle = false)
    {
        int n = (int)(length * RATE), s0 = (int)(at * RATE);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE, k = t / length;
            double f = f0 * Math.Pow(f1 / f0, k);
            phase += 2 * Math.PI * f / RATE;
            double e = env(t, 0.004, decay) * Math.Min(1, (length - t) / 0.008);
            double v = triangle ? 2 / Math.PI * Math.Asin(Math.Sin(phase)) : Math.Sin(phase);
            add(s0 + i, amp * e * v);
        }
    }

    /// <summary>Noise through a one-pole band (low and high cut): clicks, rattles, shakers.</summary>
    public void noiseBurst(double at, double amp, double length, double decay, double lowCut, double highCut)
    {
        int n = (int)(length * RATE), s0 = (int)(at * RATE);
        double lp = 0, hpIn = 0, hp = 0;
        double aL = Math.Exp(-2 * Math.PI * highCut / RATE), aH = Math.Exp(-2 * Math.PI * lowCut / RATE);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE;
            double x = noise();
            lp = (1 - aL) * x + aL * lp;
            hp = aH * (hp + lp - hpIn); hpIn = lp;
            add(s0 + i, amp * env(t, 0.001, decay) * hp * 3);
        }
    }

    /// <summary>A metal clink: a few inharmonic partials ringing out.</summary>
    public void clink(double at, double baseF, double amp, double decay = 0.18)
    {
        double[] ratios = { 1, 1.58, 2.41, 3.37 };
        for (int k = 0; k < ratios.Length; k++) bell(at, baseF * ratios[k], amp / (k + 1.2), decay * (1 - k * 0.15), 1.41, 0.6);
        noiseBurst(at, amp * 0.3, 0.02, 0.004, 3000, 12000);
    }

    /// <summary>A warm held tone for the music's pads and bass (triangle with soft edges).</summary>
    public void pad(double at, double f, double amp, double length, double attack = 0.08, double release = 0.3)
    {
        int n = (int)((length + release) * RATE), s0 = (int)(at * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)RATE;
            double e = t < attack ? t / attack : t < length ? 1 : Math.Max(0, 1 - (t - length) / release);
            double ph = 2 * Math.PI * f * t;
            add(s0 + i, amp * e * (2 / Math.PI * Math.Asin(Math.Sin(ph)) * 0.7 + 0.3 * Math.Sin(ph * 2) * 0.3));
        }
    }

    /// <summary>Levels the sound: scaled so its loud part reaches the target RMS (dBFS) without
    /// the peak going above the ceiling; short fades at both ends so nothing clicks.</summary>
    public void level(double targetRmsDb, double ceilingDb = -1.0, bool fades = true)
    {
        double peak = 0, sum = 0; int count = 0;
        foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        double gate = peak * 0.05;
        foreach (var v in buf) if (Math.Abs(v) > gate) { sum += v * v; count++; }
        double rms = Math.Sqrt(sum / Math.Max(1, count));
        double g = Math.Pow(10, targetRmsDb / 20) / rms;
        g = Math.Min(g, Math.Pow(10, ceilingDb / 20) / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * g);
        if (!fades) return;
        int f = Math.Min(buf.Length / 4, RATE / 200);
        for (int i = 0; i < f; i++) { buf[i] *= i / (float)f; buf[^(i + 1)] *= i / (float)f; }
    }

    /// <summary>A gentle one-pole low-pass over the whole buffer; for a loop the filter is
    /// primed with the buffer's end first, so the seam stays smooth.</summary>
    public void lowpass(double hz)
    {
        double a = Math.Exp(-2 * Math.PI * hz / RATE), y = 0;
        if (_wrap) for (int i = buf.Length - RATE / 10; i < buf.Length; i++) y = (1 - a) * buf[i] + a * y;
        for (int i = 0; i < buf.Length; i++) { y = (1 - a) * buf[i] + a * y; buf[i] = (float)y; }
    }

    public void gain(double db)
    {
        float g = (float)Math.Pow(10, db / 20);
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    public byte[] wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = buf.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(RATE); w.Write(RATE * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data);
        foreach (var v in buf) w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
