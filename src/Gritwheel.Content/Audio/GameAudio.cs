using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// Every sound and the music the game plays by name, synthesised on first use: UI clicks, the stunt
/// whoosh, fireworks, upgrades, the knock-out stings and the menu music bed.
/// </summary>
public static class GameAudio
{
    private static readonly string[] KillSounds = { "audio/kill1", "audio/kill2", "audio/kill3", "audio/kill4", "audio/kill5" };

    public static readonly string[] Names =
    {
        "audio/uitouch", "audio/flip", "audio/fireworks", "audio/bgm_new", "audio/motoupgrade",
        "audio/kill1", "audio/kill2", "audio/kill3", "audio/kill4", "audio/kill5", "audio/goldlike",
        "audio/coin", "audio/gem",
    };

    public static void Register()
    {
        Resources.Register("audio/uitouch", () => Synth.ToClip("uitouch", UiTouch()));
        Resources.Register("audio/flip", () => Synth.ToClip("flip", Flip()));
        Resources.Register("audio/fireworks", () => Synth.ToClip("fireworks", Fireworks()));
        Resources.Register("audio/motoupgrade", () => Synth.ToClip("motoupgrade", Upgrade()));
        Resources.Register("audio/goldlike", () => Synth.ToClip("goldlike", GoldLike()));
        Resources.Register("audio/coin", () => Synth.ToClip("coin", Coin()));
        Resources.Register("audio/gem", () => Synth.ToClip("gem", Gem()));
        for (int i = 0; i < KillSounds.Length; i++)
        {
            int streak = i + 1;
            Resources.Register(KillSounds[i], () => Synth.ToClip("kill" + streak, Kill(streak)));
        }
        Resources.Register("audio/bgm_new", () => MenuMusic());
    }

    private static float F(string note) => Synth.Note(note);

    /// <summary>A short, soft tick with a little body.</summary>
    internal static float[] UiTouch()
    {
        var s = Synth.Decay(Synth.Sweep(1500f, 820f, 0.07f, Waveform.Sine, 0.6f), 0.018f);
        Synth.MixInto(s, Synth.Decay(Synth.Noise(0.02f, 0.25f, 0.4f), 0.004f), 0);
        return Synth.Normalize(s, 0.55f);
    }

    /// <summary>Air rushing past while the bike turns over, rising in pitch.</summary>
    internal static float[] Flip()
    {
        var air = Synth.Envelope(Synth.Noise(0.45f, 0.5f, 0.8f, 3), 0.12f, 0.1f, 0.8f, 0.2f);
        var tone = Synth.Envelope(Synth.Sweep(220f, 880f, 0.45f, Waveform.Triangle, 0.25f), 0.05f, 0.1f, 0.7f, 0.2f);
        return Synth.Normalize(Synth.MixInto(air, tone, 0), 0.8f);
    }

    /// <summary>Three rockets: a whistle up, a bang and a crackle each, staggered.</summary>
    internal static float[] Fireworks()
    {
        var o = Synth.Silence(2.4f);
        float[] starts = { 0f, 0.55f, 1.05f };
        float[] tops = { 1800f, 2200f, 1600f };
        for (int i = 0; i < starts.Length; i++)
        {
            int at = (int)(starts[i] * Synth.Rate);
            var whistle = Synth.Envelope(Synth.Sweep(500f, tops[i], 0.45f, Waveform.Sine, 0.18f), 0.02f, 0.1f, 0.8f, 0.08f);
            Synth.MixInto(o, whistle, at);
            int bang = at + (int)(0.45f * Synth.Rate);
            Synth.MixInto(o, Synth.Decay(Synth.Noise(0.6f, 0.9f, 0.55f, 11 + i), 0.08f), bang);
            Synth.MixInto(o, Synth.Decay(Synth.Sweep(140f, 40f, 0.4f, Waveform.Sine, 0.8f), 0.09f), bang);
            // Crackle: tiny bright pops after the bang.
            var rng = new System.Random(31 + i);
            for (int k = 0; k < 14; k++)
            {
                int pop = bang + (int)((0.15f + rng.NextDouble() * 0.6f) * Synth.Rate);
                Synth.MixInto(o, Synth.Decay(Synth.Noise(0.03f, 0.35f, 0.1f, 50 + k), 0.006f), pop);
            }
        }
        return Synth.Normalize(o, 0.85f);
    }

    /// <summary>A bright rising arpeggio with a shimmer on top.</summary>
    internal static float[] Upgrade()
    {
        var o = Synth.Silence(0.9f);
        string[] notes = { "C5", "E5", "G5", "C6", "E6" };
        for (int i = 0; i < notes.Length; i++)
        {
            var n = Synth.Decay(Synth.Tone(F(notes[i]), 0.4f, Waveform.Square, 0.18f), 0.12f);
            Synth.MixInto(n, Synth.Decay(Synth.Tone(F(notes[i]) * 2, 0.4f, Waveform.Sine, 0.12f), 0.08f), 0);
            Synth.MixInto(o, n, (int)(i * 0.07f * Synth.Rate));
        }
        Synth.MixInto(o, Synth.Envelope(Synth.Noise(0.5f, 0.08f, 0.2f), 0.05f, 0.2f, 0.4f, 0.2f), (int)(0.3f * Synth.Rate));
        return Synth.Normalize(o, 0.75f);
    }

    /// <summary>
    /// A coin taken on the road: a quick, bright rising fifth (A6 to E7), well above the engine and the wind, over
    /// in a fifth of a second so a row of coins rings as a run of chimes rather than a smear.
    /// </summary>
    internal static float[] Coin()
    {
        var o = Synth.Silence(0.2f);
        Synth.MixInto(o, Chime(F("A6"), 0.09f), 0);
        Synth.MixInto(o, Chime(F("E7"), 0.15f), (int)(0.045f * Synth.Rate));
        return Synth.Normalize(o, 0.9f);
    }

    /// <summary>A gem: three notes up (B6, E7, G#7), glassier and a little longer than a coin.</summary>
    internal static float[] Gem()
    {
        var o = Synth.Silence(0.32f);
        string[] notes = { "B6", "E7", "G#7" };
        for (int i = 0; i < notes.Length; i++)
            Synth.MixInto(o, Chime(F(notes[i]), 0.16f), (int)(i * 0.05f * Synth.Rate), 1f - i * 0.15f);
        return Synth.Normalize(o, 0.9f);
    }

    /// <summary>One struck note: a sine with a touch of square for edge, a click-free attack and a quick decay.</summary>
    private static float[] Chime(float f, float seconds)
    {
        var n = Synth.Tone(f, seconds, Waveform.Sine, 0.8f);
        Synth.MixInto(n, Synth.Tone(f, seconds, Waveform.Square, 0.12f), 0);
        Synth.MixInto(n, Synth.Tone(f * 2f, seconds, Waveform.Sine, 0.25f), 0);
        return Synth.Envelope(n, 0.003f, seconds * 0.4f, 0.35f, seconds * 0.5f);
    }

    /// <summary>The coin-like two-note chime of a knock-out bonus.</summary>
    internal static float[] GoldLike()
    {
        var o = Synth.Silence(0.5f);
        Synth.MixInto(o, Synth.Decay(Synth.Tone(F("B5"), 0.2f, Waveform.Square, 0.2f), 0.05f), 0);
        Synth.MixInto(o, Synth.Decay(Synth.Tone(F("E6"), 0.45f, Waveform.Square, 0.2f), 0.12f), (int)(0.08f * Synth.Rate));
        return Synth.Normalize(o, 0.7f);
    }

    /// <summary>A punchy hit and a sting that grows with the knock-out streak (1 to 5 notes of a fanfare).</summary>
    internal static float[] Kill(int streak)
    {
        var o = Synth.Silence(0.35f + 0.12f * streak);
        Synth.MixInto(o, Synth.Decay(Synth.Sweep(180f, 50f, 0.25f, Waveform.Sine, 1f), 0.06f), 0);
        Synth.MixInto(o, Synth.Decay(Synth.Noise(0.12f, 0.6f, 0.5f, streak), 0.03f), 0);
        string[] fanfare = { "G4", "C5", "E5", "G5", "C6" };
        for (int i = 0; i < streak; i++)
        {
            float f = F(fanfare[i]);
            var n = Synth.Envelope(Synth.Tone(f, 0.16f, Waveform.Saw, 0.14f), 0.005f, 0.05f, 0.6f, 0.06f);
            Synth.MixInto(n, Synth.Tone(f * 1.5f, 0.16f, Waveform.Square, 0.05f), 0);
            Synth.MixInto(o, n, (int)((0.06f + i * 0.1f) * Synth.Rate));
        }
        return Synth.Normalize(o, 0.8f);
    }

    private static readonly string[][] MenuChords =
    {
        new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "C4", "E4", "G4" }, new[] { "G3", "B3", "D4" },
        new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "D3", "F3", "A3" }, new[] { "E3", "G#3", "B3" },
    };

    // The hook: (note, beats); "-" rests. Two phrases of four bars over the chords above.
    private static readonly (string note, float beats)[] Melody =
    {
        ("E5", 1), ("A5", 0.5f), ("G5", 0.5f), ("E5", 1), ("C5", 1),
        ("F5", 1.5f), ("E5", 0.5f), ("C5", 1), ("A4", 1),
        ("G4", 0.5f), ("C5", 0.5f), ("E5", 1), ("G5", 1), ("E5", 1),
        ("D5", 1.5f), ("B4", 0.5f), ("G4", 1), ("-", 1),
        ("E5", 1), ("A5", 0.5f), ("B5", 0.5f), ("C6", 1), ("B5", 0.5f), ("A5", 0.5f),
        ("F5", 1.5f), ("A5", 0.5f), ("C6", 1), ("A5", 1),
        ("F5", 1), ("D5", 1), ("A4", 0.5f), ("D5", 0.5f), ("F5", 1),
        ("E5", 1), ("G#5", 1), ("B5", 1.5f), ("-", 0.5f),
    };

    public const float MenuBpm = 112f;

    /// <summary>Eight bars of a minor-key bed (pad, bass, arpeggio, beat) with a lead melody; loops seamlessly.</summary>
    internal static AudioClip MenuMusic()
    {
        var bed = Synth.MusicBed("bgm_bed", MenuBpm, MenuChords, bars: 8, volume: 0.6f);
        var o = new float[bed.samples];
        bed.GetData(o, 0);
        float beat = 60f / MenuBpm;
        int beatFrames = (int)(beat * Synth.Rate);
        int at = 0;
        foreach (var (note, beats) in Melody)
        {
            int len = (int)(beats * beatFrames);
            if (note != "-") Synth.MixInto(o, Lead(F(note), beats * beat), at, 0.5f);
            at += len;
        }
        var clip = Synth.ToClip("bgm_new", Synth.Normalize(o, 0.7f));
        return clip;
    }

    /// <summary>A lead voice: square and triangle with a gentle vibrato and a plucky envelope.</summary>
    private static float[] Lead(float f, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Synth.Rate));
        var o = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float vib = 1f + 0.006f * MathF.Sin(t * 5.5f * MathF.Tau) * MathF.Min(1f, t * 4f);
            ph += f * vib / Synth.Rate;
            double frac = ph % 1.0;
            float sq = frac < 0.5 ? 1f : -1f;
            float tri = (float)(4.0 * Math.Abs(frac - 0.5) - 1.0);
            o[i] = 0.35f * sq * 0.5f + 0.65f * tri;
        }
        Synth.Envelope(o, 0.01f, 0.12f, 0.55f, MathF.Min(0.08f, seconds * 0.3f));
        return o;
    }
}
