/*
 * Builds each weapon sound as an array of samples from noise, tones and sweeps, and registers it
 * under a path starting with "audio/". RegisterSounds pairs a name with a recipe; Clip wraps the
 * recipe in a delegate, normalises its samples and turns them into a clip. Blow, Shot and Rattle
 * are the reusable recipes, and Mix layers two of them. Names must match what BuildWeapon asks
 * for: "weapon/", the model name, then "_hit" or "_fire".
 */
using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>Weapon sounds, synthesised: swings, blows, shots, rockets and blasts.</summary>
public static partial class CombatContent
{
    private static void RegisterSounds()
    {
        Clip("weapon/swing", () => Synth.Envelope(Synth.Noise(0.22f, 0.5f, 0.6f, 11), 0.08f, 0.06f, 0.5f, 0.08f));
        // Each melee weapon lands with its own body: wood thuds, steel rings, chains rattle.
        Clip("weapon/baseballbat_hit", () => Blow(120f, 0.18f, 0.75f, 21));
        Clip("weapon/crowbar_hit", () => Mix(Blow(180f, 0.14f, 0.6f, 22), Synth.Decay(Synth.Tone(1240f, 0.4f, Waveform.Triangle, 0.25f), 0.09f)));
        Clip("weapon/bikechain_hit", () => Rattle(23));
        Clip("weapon/katana_hit", () => Mix(Synth.Decay(Synth.Noise(0.2f, 0.6f, 0.1f, 24), 0.03f), Synth.Decay(Synth.Tone(2100f, 0.5f, Waveform.Sine, 0.22f), 0.12f)));
        Clip("weapon/sledgehammer_hit", () => Mix(Blow(70f, 0.3f, 0.9f, 25), Synth.Decay(Synth.Tone(420f, 0.4f, Waveform.Triangle, 0.2f), 0.08f)));
        Clip("weapon/spikedtyre_hit", () => Mix(Blow(90f, 0.2f, 0.7f, 26), Rattle(27)));
        Clip("weapon/throwingaxe_hit", () => Mix(Blow(150f, 0.15f, 0.6f, 28), Synth.Decay(Synth.Tone(980f, 0.3f, Waveform.Triangle, 0.2f), 0.06f)));

        Clip("weapon/pistol_fire", () => Shot(0.18f, 0.35f, 31));
        Clip("weapon/uzi_fire", () => Shot(0.09f, 0.15f, 32));
        Clip("weapon/shotgun_fire", () => Shot(0.35f, 0.55f, 33));
        Clip("weapon/assaultrifle_fire", () => Shot(0.12f, 0.3f, 34));
        Clip("weapon/minigun_fire", () => Shot(0.06f, 0.1f, 35));
        Clip("weapon/bullet_hit", () => Synth.Decay(Synth.Noise(0.12f, 0.5f, 0.2f, 36), 0.02f));
        Clip("weapon/rocket_fire", () => Mix(Synth.Envelope(Synth.Noise(0.9f, 0.6f, 0.8f, 37), 0.02f, 0.2f, 0.6f, 0.5f), Synth.Envelope(Synth.Sweep(300f, 90f, 0.9f, Waveform.Saw, 0.15f), 0.01f, 0.3f, 0.4f, 0.4f)));
        Clip("weapon/explosion", () => Mix(Synth.Decay(Synth.Noise(1.6f, 0.9f, 0.92f, 38), 0.35f), Synth.Decay(Synth.Sweep(90f, 30f, 1.2f, Waveform.Sine, 0.6f), 0.3f)));
    }

    /// <summary>
    /// Every recipe ends at the same 0.85 level, so amplitudes inside one only set the balance
    /// between its layers, not how loud the clip is against others.
    /// </summary>
    private static void Clip(string name, Func<float[]> make) =>
        Resources.Register("audio/" + name, () => Synth.ToClip(name, Synth.Normalize(make(), 0.85f)));

    private static float[] Blow(float pitch, float seconds, float weight, int seed) =>
        Mix(Synth.Decay(Synth.Noise(seconds, weight, 0.7f, seed), seconds * 0.2f),
            Synth.Decay(Synth.Sweep(pitch * 1.6f, pitch, seconds, Waveform.Sine, weight), seconds * 0.3f));

    /// <summary>
    /// The tail lengthens the buffer but not the decay: the pistol gets 0.53 s of samples, while
    /// its layers decay with 0.045 and 0.054.
    /// </summary>
    private static float[] Shot(float seconds, float tail, int seed) =>
        Mix(Synth.Decay(Synth.Noise(seconds + tail, 0.9f, 0.35f, seed), seconds * 0.25f),
            Synth.Decay(Synth.Sweep(220f, 60f, seconds + tail, Waveform.Sine, 0.5f), seconds * 0.3f));

    private static float[] Rattle(int seed)
    {
        var o = Synth.Silence(0.35f);
        // Six bursts start 0.045 s apart and drop in gain from 1 to 0.4. The last starts at 0.225
        // s and lasts 0.05 s, so it fits the 0.35 s buffer.
        for (int i = 0; i < 6; i++)
            Synth.MixInto(o, Synth.Decay(Synth.Noise(0.05f, 0.5f, 0.05f, seed + i), 0.008f), (int)(i * 0.045f * Synth.Rate), 1f - i * 0.12f);
        return o;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        // Sized to the longer input, so neither layer is cut off.
        var o = new float[Math.Max(a.Length, b.Length)];
        Synth.MixInto(o, a, 0);
        Synth.MixInto(o, b, 0);
        return o;
    }
}
