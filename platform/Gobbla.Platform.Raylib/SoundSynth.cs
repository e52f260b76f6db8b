namespace Gobbla.Platform.Raylib;

/// <summary>
/// Makes the game's sounds in code, as mono samples from -1 to 1 at <see cref="SampleRate"/> (the music at
/// <see cref="MusicSampleRate"/>): short enveloped tones and filtered noise for the effects, a few bars of soft chords
/// for the music loop. Every effect starts and ends at
/// silence (no click), every sound peaks below full scale (no clipping), and the music's last sample joins its first:
/// notes that ring past the loop's end are folded back onto its start.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The music's soft pads need no more than half the effects' rate: half the work at start, half the memory.</summary>
    public const int MusicSampleRate = 22050;

    /// <summary>The tallest sample of an effect, and of the music.</summary>
    public const float EffectPeak = 0.8f, MusicPeak = 0.7f;

    const double Tau = Math.PI * 2.0;

    /// <summary>The samples of <paramref name="cue"/>'s sound.</summary>
    public static float[] Make(SoundCue cue) => cue switch
    {
        SoundCue.PickUp => PickUp(),
        SoundCue.StageUp => StageUp(),
        SoundCue.Suction => Suction(),
        SoundCue.Delivery => Delivery(),
        SoundCue.Money => Money(),
        SoundCue.Win => Win(),
        SoundCue.UiClick => UiClick(),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };

    /// <summary>A short bubbly pop: a sine whose pitch drops fast from 1.6 times its note, with a quick decay.</summary>
    static float[] PickUp()
    {
        var b = Buffer(0.11);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 740.0 * (1.0 + 0.6 * Math.Exp(-t / 0.012));
            phase += Tau * f / SampleRate;
            double env = Attack(t, 0.0015) * Math.Exp(-t / 0.028);
            b[i] = (float)(env * (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)));
        }
        return Finish(b, EffectPeak);
    }

    /// <summary>A rising arpeggio of a major chord over two octaves' edge: C, E, G, high C.</summary>
    static float[] StageUp()
    {
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        var b = Buffer(0.075 * (notes.Length - 1) + 0.45);
        for (int n = 0; n < notes.Length; n++) Tone(b, 0.075 * n, 0.45, notes[n], 0.004, 0.13, 1.0 - 0.08 * n);
        return Finish(b, EffectPeak);
    }

    /// <summary>A whoosh: noise through a resonant band-pass whose centre falls from 2.6 kHz to 250 Hz, swelling and fading.</summary>
    static float[] Suction()
    {
        var b = Buffer(0.42);
        var noise = new Noise(0x5EED);
        double low = 0, band = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double p = (double)i / b.Length;
            double centre = 2600.0 * Math.Pow(250.0 / 2600.0, p);
            double f = 2.0 * Math.Sin(Math.PI * centre / SampleRate);
            double q = 0.35;
            // a state-variable filter: low-pass and band-pass in one loop
            low += f * band;
            double high = noise.Next() - low - q * band;
            band += f * high;
            double env = Math.Pow(Math.Sin(Math.PI * p), 1.5);
            b[i] = (float)(band * env);
        }
        return Finish(b, EffectPeak * 0.8f);
    }

    /// <summary>A soft thump under a small bell: a falling low sine and three decaying partials.</summary>
    static float[] Delivery()
    {
        var b = Buffer(0.55);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += Tau * (70.0 + 70.0 * Math.Exp(-t / 0.03)) / SampleRate;
            b[i] = (float)(0.9 * Attack(t, 0.002) * Math.Exp(-t / 0.045) * Math.Sin(phase));
        }
        Partial(b, 0.012, 880.0, 0.55, 0.2);
        Partial(b, 0.012, 1320.0, 0.3, 0.14);
        Partial(b, 0.012, 880.0 * 2.76, 0.15, 0.07);
        return Finish(b, EffectPeak);
    }

    /// <summary>A tiny bright tick.</summary>
    static float[] Money()
    {
        var b = Buffer(0.07);
        Partial(b, 0, 2093.0, 1.0, 0.014);
        Partial(b, 0, 3136.0, 0.35, 0.009);
        return Finish(b, EffectPeak * 0.7f);
    }

    /// <summary>A short fanfare: G, C, E, G, then a held high C over a soft chord.</summary>
    static float[] Win()
    {
        var b = Buffer(1.9);
        (double At, double Freq)[] run = [(0, 392.0), (0.12, 523.25), (0.24, 659.26), (0.36, 783.99)];
        foreach (var (at, freq) in run) Tone(b, at, 0.32, freq, 0.004, 0.12, 0.9);
        Tone(b, 0.52, 1.35, 1046.5, 0.006, 0.45, 1.0);
        foreach (var freq in new[] { 523.25, 659.26, 783.99 }) Tone(b, 0.52, 1.35, freq, 0.03, 0.5, 0.28);
        return Finish(b, EffectPeak);
    }

    /// <summary>A crisp, short click: a high sine and a touch of noise, both gone in a few milliseconds.</summary>
    static float[] UiClick()
    {
        var b = Buffer(0.035);
        var noise = new Noise(0xC11C);
        double low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            low += 0.35 * (noise.Next() - low);
            double env = Attack(t, 0.0005);
            b[i] = (float)(env * (Math.Exp(-t / 0.005) * Math.Sin(Tau * 1450.0 * t) + 0.5 * Math.Exp(-t / 0.002) * low));
        }
        return Finish(b, EffectPeak * 0.6f);
    }

    /// <summary>Beats per minute of the music loop, and its length in bars of four beats.</summary>
    public const double MusicTempo = 80.0;
    public const int MusicBars = 4;

    /// <summary>
    /// A gentle loop: C, A minor, F, G, one bar each, as slow pads with a soft bass on beats one and three and a quiet
    /// plucked arpeggio in eighths. Notes ringing past the end wrap to the start, so the loop has no seam.
    /// </summary>
    public static float[] Music()
    {
        double beat = 60.0 / MusicTempo, bar = 4 * beat;
        const int Rate = MusicSampleRate;
        var b = new float[(int)Math.Round(MusicBars * bar * Rate)];
        double[][] chords =
        [
            [130.81, 261.63, 329.63, 392.00], // C: C3 | C4 E4 G4
            [110.00, 220.00, 261.63, 329.63], // A minor: A2 | A3 C4 E4
            [87.31, 174.61, 220.00, 261.63],  // F: F2 | F3 A3 C4
            [98.00, 196.00, 246.94, 293.66],  // G: G2 | G3 B3 D4
        ];
        for (int c = 0; c < MusicBars; c++)
        {
            var chord = chords[c % chords.Length];
            double start = c * bar;
            for (int n = 1; n < chord.Length; n++)
            {
                // two slightly detuned sines make the pad breathe
                Pad(b, start, bar, chord[n] * 1.0015, 0.16, Rate);
                Pad(b, start, bar, chord[n] * 0.9985, 0.16, Rate);
            }
            Tone(b, start, bar * 0.55, chord[0], 0.01, 0.45, 0.55, wrap: true, rate: Rate);
            Tone(b, start + 2 * beat, bar * 0.55, chord[0], 0.01, 0.45, 0.45, wrap: true, rate: Rate);
            int[] pattern = [1, 2, 3, 2, 1, 2, 3, 2];
            for (int k = 0; k < pattern.Length; k++)
                Tone(b, start + k * beat / 2, beat * 1.5, chord[pattern[k]] * 2.0, 0.004, 0.28, k == 0 ? 0.2 : 0.13, wrap: true, rate: Rate);
        }
        Normalize(b, MusicPeak);
        return b;
    }

    static float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * SampleRate)];

    /// <summary>A linear rise over <paramref name="seconds"/>, 1 after it.</summary>
    static double Attack(double t, double seconds) => t >= seconds ? 1.0 : t / seconds;

    /// <summary>
    /// Adds a note at <paramref name="at"/> seconds, <paramref name="length"/> long: a sine with two soft overtones,
    /// a linear attack, an exponential decay and a short fade at its end; with <paramref name="wrap"/> what runs past
    /// the buffer's end continues at its start.
    /// </summary>
    static void Tone(float[] b, double at, double length, double freq, double attack, double decay, double amplitude, bool wrap = false, int rate = SampleRate)
    {
        int start = (int)Math.Round(at * rate), count = (int)Math.Round(length * rate);
        int fade = Math.Min(count, (int)(0.01 * rate));
        var osc = new Oscillator(freq, rate);
        double fall = Math.Exp(-1.0 / (decay * rate)), env = 1.0;
        for (int i = 0; i < count; i++, env *= fall)
        {
            int at2 = start + i;
            if (at2 >= b.Length)
            {
                if (!wrap) break;
                at2 %= b.Length;
            }
            double t = (double)i / rate;
            double level = Attack(t, attack) * env * Math.Min(1.0, (double)(count - i) / fade);
            var (sin, cos) = osc.Next();
            // sin 2φ = 2 sin φ cos φ, sin 3φ = sin φ (3 − 4 sin² φ)
            b[at2] += (float)(amplitude * level * (sin + 0.4 * sin * cos + 0.08 * sin * (3.0 - 4.0 * sin * sin)));
        }
    }

    /// <summary>A pure decaying partial from <paramref name="at"/> seconds to the buffer's end.</summary>
    static void Partial(float[] b, double at, double freq, double amplitude, double decay)
    {
        int start = (int)Math.Round(at * SampleRate);
        for (int i = start; i < b.Length; i++)
        {
            double t = (double)(i - start) / SampleRate;
            b[i] += (float)(amplitude * Attack(t, 0.002) * Math.Exp(-t / decay) * Math.Sin(Tau * freq * t));
        }
    }

    /// <summary>A pad note of <paramref name="length"/> seconds: slow swell, hold, and a release that rings on past it, folded onto the loop.</summary>
    static void Pad(float[] b, double at, double length, double freq, double amplitude, int rate)
    {
        const double Rise = 0.5, Release = 0.9;
        int start = (int)Math.Round(at * rate);
        int count = (int)Math.Round((length + Release) * rate);
        var osc = new Oscillator(freq, rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double env = t < Rise ? 0.5 - 0.5 * Math.Cos(Math.PI * t / Rise)
                : t < length ? 1.0
                : 0.5 + 0.5 * Math.Cos(Math.PI * (t - length) / Release);
            var (sin, cos) = osc.Next();
            int at2 = start + i;
            if (at2 >= b.Length) at2 -= b.Length;
            b[at2] += (float)(amplitude * env * (sin + 0.24 * sin * cos));
        }
    }

    /// <summary>Fades the last 4 ms to silence and scales the tallest sample to <paramref name="peak"/>.</summary>
    static float[] Finish(float[] b, float peak)
    {
        int fade = Math.Min(b.Length, (int)(0.004 * SampleRate));
        for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= (float)i / fade;
        Normalize(b, peak);
        return b;
    }

    static void Normalize(float[] b, float peak)
    {
        float max = 0f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>16-bit mono PCM in a WAV file's bytes, as the audio library reads them from memory.</summary>
    public static byte[] Wav(float[] samples, int rate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        return bytes;
    }

    /// <summary>A sine and cosine of a steady frequency from phase 0, turned on by one rotation per sample (no sine per sample).</summary>
    struct Oscillator(double freq, int rate)
    {
        readonly double stepSin = Math.Sin(Tau * freq / rate), stepCos = Math.Cos(Tau * freq / rate);
        double sin, cos = 1.0;

        public (double Sin, double Cos) Next()
        {
            var now = (sin, cos);
            (sin, cos) = (sin * stepCos + cos * stepSin, cos * stepCos - sin * stepSin);
            return now;
        }
    }

    /// <summary>White noise from -1 to 1 of a fixed seed, so the sounds are the same on every run.</summary>
    struct Noise(uint seed)
    {
        uint state = seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }
}
