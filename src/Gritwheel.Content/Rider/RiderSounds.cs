using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>The rider's own sounds, synthesised once.</summary>
public static class RiderSounds
{
    private static AudioClip? _crash;

    /// <summary>The thud and scrape of a rider hitting the road.</summary>
    public static AudioClip Crash()
    {
        if (_crash != null) return _crash;
        var thud = Synth.Decay(Synth.Sweep(140f, 45f, 0.35f, Waveform.Sine, 0.9f), 0.08f);
        var scrape = Synth.Envelope(Synth.Noise(0.7f, 0.45f, 0.55f, 23), 0.01f, 0.1f, 0.6f, 0.4f);
        var mix = Synth.MixInto(Synth.Silence(0.8f), thud, 0);
        Synth.MixInto(mix, scrape, (int)(0.05f * Synth.Rate), 0.8f);
        _crash = Synth.ToClip("rider_crash", Synth.Normalize(mix, 0.85f));
        return _crash;
    }
}
