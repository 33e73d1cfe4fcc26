namespace Gritwheel.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Small synthesiser for content: tones, noise, sweeps, envelopes, chords and a looping music bed, all
/// as mono float samples at 44.1 kHz turned into clips.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Frequency of a note name such as "A4", "C#3" or "Eb5".</summary>
    public static float Note(string note)
    {
        if (string.IsNullOrEmpty(note)) throw new ArgumentException("empty note name");
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C
        char letter = char.ToUpperInvariant(note[0]);
        if (letter is < 'A' or > 'G') throw new ArgumentException($"bad note name '{note}'");
        int semis = steps[letter - 'A'];
        int i = 1;
        if (i < note.Length && note[i] == '#') { semis++; i++; }
        else if (i < note.Length && note[i] == 'b') { semis--; i++; }
        int octave = i < note.Length ? int.Parse(note[i..], System.Globalization.CultureInfo.InvariantCulture) : 4;
        int midi = (octave + 1) * 12 + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    private static int Frames(float seconds) => Math.Max(1, (int)(seconds * Rate));

    private static float Wave(Waveform w, double phase, System.Random rng) => w switch
    {
        Waveform.Sine => (float)Math.Sin(phase * Math.Tau),
        Waveform.Square => phase % 1.0 < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)(2.0 * (phase % 1.0) - 1.0),
        Waveform.Triangle => (float)(4.0 * Math.Abs(phase % 1.0 - 0.5) - 1.0),
        _ => (float)(rng.NextDouble() * 2 - 1),
    };

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f) =>
        Sweep(frequency, frequency, seconds, wave, volume);

    /// <summary>A tone gliding from one frequency to another (exponentially, as the ear hears pitch).</summary>
    public static float[] Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, int seed = 1)
    {
        var o = new float[Frames(seconds)];
        var rng = new System.Random(seed);
        double phase = 0;
        float ratio = from > 0 && to > 0 ? to / from : 1f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)o.Length;
            float f = from > 0 && to > 0 ? from * MathF.Pow(ratio, t) : from + (to - from) * t;
            o[i] = Wave(wave, phase, rng) * volume;
            phase += f / Rate;
        }
        return o;
    }

    /// <summary>White noise, optionally darkened by a one-pole low-pass (0 = none, toward 1 = darker).</summary>
    public static float[] Noise(float seconds, float volume = 0.5f, float darkness = 0f, int seed = 7)
    {
        var o = new float[Frames(seconds)];
        var rng = new System.Random(seed);
        float y = 0f, k = Math.Clamp(darkness, 0f, 0.995f);
        for (int i = 0; i < o.Length; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y = k * y + (1 - k) * x;
            o[i] = y * volume * (1f + k * 2f);
        }
        return o;
    }

    /// <summary>Shapes loudness in place: attack, decay to sustain level, release at the end (seconds).</summary>
    public static float[] Envelope(float[] s, float attack, float decay, float sustain, float release)
    {
        int n = s.Length;
        int a = (int)(attack * Rate), d = (int)(decay * Rate), r = (int)(release * Rate);
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)Math.Max(1, d));
            else g = sustain;
            int fromEnd = n - i;
            if (fromEnd < r) g *= fromEnd / (float)Math.Max(1, r);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential fade: quick hits and plucks.</summary>
    public static float[] Decay(float[] s, float halfLife)
    {
        float k = MathF.Pow(0.5f, 1f / Math.Max(1f, halfLife * Rate));
        float g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
        return s;
    }

    /// <summary>Several notes at once, each a few harmonics, at equal loudness.</summary>
    public static float[] Chord(float seconds, float volume, Waveform wave, params float[] frequencies)
    {
        var o = new float[Frames(seconds)];
        if (frequencies.Length == 0) return o;
        foreach (var f in frequencies) MixInto(o, Tone(f, seconds, wave, volume / frequencies.Length), 0);
        return o;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at frame <paramref name="at"/> (clipped to the end).</summary>
    public static float[] MixInto(float[] dst, float[] src, int at, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if ((uint)j >= (uint)dst.Length) break;
            dst[j] += src[i] * gain;
        }
        return dst;
    }

    /// <summary>Joins pieces one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var o = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, o, at, p.Length); at += p.Length; }
        return o;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 1e-6f) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
        return s;
    }

    public static AudioClip ToClip(string name, float[] mono) => AudioClip.FromSamples(name, mono, 1, Rate);

    /// <summary>
    /// An engine hum that loops without a click: a whole number of cycles of a buzzy fundamental with a
    /// firing-rate wobble. Raise the source's pitch with speed.
    /// </summary>
    public static AudioClip EngineLoop(string name, float frequency = 55f, float seconds = 1f, float volume = 0.5f)
    {
        // A multiple of four cycles, so the every-fourth-cycle beat also lines up at the seam.
        int cycles = Math.Max(4, (int)MathF.Round(frequency * seconds / 4f) * 4);
        int n = (int)MathF.Round(cycles / frequency * Rate);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = (double)i * cycles / n; // exact whole cycles over the clip
            // A band-limited saw (harmonics 1..7) sounds buzzy without aliasing and stays continuous.
            double saw = 0;
            for (int k = 1; k <= 7; k++) saw += Math.Sin(ph * k * Math.Tau) / k;
            float pulse = (float)(0.7 + 0.3 * Math.Sin(ph / 4 * Math.Tau));
            o[i] = (float)(saw * 0.6) * pulse * volume;
        }
        return ToClip(name, o);
    }

    /// <summary>
    /// A simple looping music bed: a chord progression with a bass line, plucked arpeggio and a kick/hat
    /// beat, <paramref name="bars"/> bars of four beats at <paramref name="bpm"/>. The length is exact so it loops cleanly.
    /// </summary>
    public static AudioClip MusicBed(string name, float bpm, string[][] chords, int bars = 4, float volume = 0.6f)
    {
        float beat = 60f / Math.Clamp(bpm, 30f, 300f);
        int beatFrames = (int)(beat * Rate);
        int total = beatFrames * 4 * bars;
        var o = new float[total];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length].Select(Note).ToArray();
            int barStart = bar * beatFrames * 4;
            // Pad under the whole bar.
            var pad = Envelope(Chord(beat * 4, 0.22f, Waveform.Triangle, chord), 0.08f, 0.3f, 0.7f, 0.25f);
            MixInto(o, pad, barStart);
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * beatFrames;
                // Bass on the root, an octave down, every beat.
                MixInto(o, Decay(Tone(chord[0] / 2, beat, Waveform.Saw, 0.22f), beat * 0.3f), at);
                // Kick: a quick falling sine.
                MixInto(o, Decay(Sweep(120f, 45f, 0.18f, Waveform.Sine, 0.7f), 0.05f), at);
                // Hat on the off-beat.
                MixInto(o, Decay(Noise(0.05f, 0.18f), 0.012f), at + beatFrames / 2);
                // Arpeggio: two notes per beat, up the chord.
                for (int half = 0; half < 2; half++)
                {
                    float f = chord[(b * 2 + half) % chord.Length] * 2;
                    MixInto(o, Decay(Tone(f, beat * 0.5f, Waveform.Square, 0.07f), beat * 0.12f), at + half * beatFrames / 2);
                }
            }
        }
        return ToClip(name, Normalize(o, volume));
    }
}
