using System.Buffers.Binary;
using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// A race recorded with the mixer's recorder, music off, and read back from the WAV alone: the engine runs through
/// the race with its note rising with the speed the report gives, every pick-up rings clearly over the mix at the
/// frame the report gives for it, and a crash is heard where the report puts it.
/// </summary>
public sealed class RaceRecordingTests : StartupTest
{
    private readonly string _report, _wav;

    public RaceRecordingTests()
    {
        _report = Path.Combine(DataDir, "report.jsonl");
        _wav = Path.Combine(DataDir, "race.wav");
    }

    public override void Dispose()
    {
        AudioRecorder.Stop();
        GameReport.Close();
        base.Dispose();
    }

    private List<JsonElement> ReadReport() => ReportFile.Read(_report);

    private static string Kind(JsonElement e) => ReportFile.Kind(e);
    private static int Frame(JsonElement e) => e.GetProperty("frame").GetInt32();

    /// <summary>The recording as mono samples.</summary>
    private float[] ReadWav(out int rate)
    {
        var bytes = File.ReadAllBytes(_wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22));
        int data = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        int frames = data / 2 / channels;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * channels + c) * 2)) / 32768f;
            mono[i] = sum / channels;
        }
        return mono;
    }

    /// <summary>Loudness of [t0, t1) seconds; with <paramref name="bright"/> only the high part (sample to sample change).</summary>
    private static double Level(float[] s, int rate, double t0, double t1, bool bright = false)
    {
        int i0 = Math.Max(1, (int)(t0 * rate)), i1 = Math.Min(s.Length, (int)(t1 * rate));
        if (i1 <= i0) return 0;
        double sum = 0;
        for (int i = i0; i < i1; i++)
        {
            double v = bright ? s[i] - s[i - 1] : s[i];
            sum += v * v;
        }
        return Math.Sqrt(sum / (i1 - i0));
    }

    /// <summary>
    /// Loudness of the treble of [t0, t1) (second difference: the pick-up chimes, kilohertz up, weigh a hundred times
    /// what the engine's low note does).
    /// </summary>
    private static double Treble(float[] s, int rate, double t0, double t1)
    {
        int i0 = Math.Max(2, (int)(t0 * rate)), i1 = Math.Min(s.Length, (int)(t1 * rate));
        if (i1 <= i0) return 0;
        double sum = 0;
        for (int i = i0; i < i1; i++)
        {
            double v = s[i] - 2 * s[i - 1] + s[i - 2];
            sum += v * v;
        }
        return Math.Sqrt(sum / (i1 - i0));
    }

    /// <summary>The strongest note from 25 to 300 Hz in [t0, t1): the engine's fundamental, in Hz.</summary>
    private static double LowNote(float[] s, int rate, double t0, double t1)
    {
        // Eight samples averaged into one: the low notes survive, the chimes and hiss mostly do not.
        const int dec = 8;
        int i0 = Math.Max(0, (int)(t0 * rate)), i1 = Math.Min(s.Length, (int)(t1 * rate));
        int n = (i1 - i0) / dec;
        if (n < 16) return 0;
        var x = new double[n];
        double mean = 0;
        for (int j = 0; j < n; j++)
        {
            double sum = 0;
            for (int k = 0; k < dec; k++) sum += s[i0 + j * dec + k];
            x[j] = sum / dec;
            mean += x[j];
        }
        mean /= n;
        for (int j = 0; j < n; j++) x[j] = (x[j] - mean) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * j / (n - 1)));
        double r = rate / (double)dec, best = 0, bestF = 0;
        for (double f = 25; f <= 300; f += 0.5)
        {
            double w = 2 * Math.PI * f / r, re = 0, im = 0;
            for (int j = 0; j < n; j++) { re += x[j] * Math.Cos(w * j); im += x[j] * Math.Sin(w * j); }
            double m = re * re + im * im;
            if (m > best) { best = m; bestF = f; }
        }
        return bestF;
    }

    private static double Correlation(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    [Fact]
    public void Recording_HoldsTheEngine_APickUp_AndACrash_WhereTheReportPutsThem()
    {
        LaunchOptions.current = new LaunchOptions { level = 2 };
        Engine.Random.InitState(26);
        Assert.True(GameReport.Open(_report));
        int firstFrame = Time.frameCount;
        Assert.True(AudioRecorder.Start(_wav));
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
        pilot.shop = false; // the fresh save's motorbike, whose engine and pick-ups the figures below were set by
        LoadMain();
        StartupFixture.UntilHome();
        StartupFixture.Save._music = false;
        // Rockets and an air strike in stock: the pilot fires them at the riders ahead, and a hit rider crashes.
        StartupFixture.Save._rpgCount.data = 3;
        StartupFixture.Save._airplaneCount.data = 1;

        JsonElement? crash = null;
        for (int i = 0; i < 60 * 90 && crash == null; i += 30)
        {
            Frames(30);
            crash = ReadReport().Cast<JsonElement?>().FirstOrDefault(e => Kind(e!.Value) == "crash");
        }
        Assert.True(crash.HasValue, "no crash within ninety seconds of racing; the report: " +
            string.Join(" ", ReadReport().Where(e => Kind(e) is not ("pickup" or "loading" or "screen")).Select(e => e.GetRawText())));
        Frames(60);
        AudioRecorder.Stop();

        var events = ReadReport();
        var s = ReadWav(out int rate);
        double T(int frame) => (frame - firstFrame) / 60.0;

        var start = events.First(e => Kind(e) == "race_start");
        double t = T(Frame(start));
        double quiet = Level(s, rate, t - 0.6, t - 0.1), engine = Level(s, rate, t + 2, t + 6);
        var pickups = events.Where(e => Kind(e) == "pickup").Select(Frame).ToList();
        Assert.NotEmpty(pickups);
        var loud = events.Where(e => Kind(e) is "crash" or "knockout").Select(e => T(Frame(e))).ToList();
        bool NearPickup(double at, double within) => pickups.Any(f => Math.Abs(T(f) - at) < within);

        // The engine's note at each second of the ride (away from crashes and knock-outs, whose thuds are low
        // too) against the speed the display showed then.
        var speeds = new List<double>();
        var notes = new List<double>();
        foreach (var e in events.Where(e => Kind(e) == "ride"))
        {
            double at = T(Frame(e));
            if (at < t || loud.Any(l => Math.Abs(l - at) < 1.0)) continue;
            speeds.Add(e.GetProperty("speed_kmh").GetDouble());
            notes.Add(LowNote(s, rate, at - 0.15, at + 0.15));
        }
        string ride = string.Join(" ", speeds.Select((v, i) => $"{v:0}km/h:{notes[i]:0}Hz"));
        Assert.True(speeds.Count >= 5, "too few ride seconds to hear the engine: " + ride);
        int slow = speeds.IndexOf(speeds.Min()), fast = speeds.IndexOf(speeds.Max());
        Assert.True(speeds[slow] < 0.6 * speeds[fast], "the ride never went slow and fast: " + ride);
        Assert.True(notes[fast] > 1.3 * notes[slow], "the engine's note does not rise from slow to fast: " + ride);
        Assert.True(Correlation(speeds, notes) > 0.8, $"the engine's note does not follow the speed (r {Correlation(speeds, notes):0.00}): " + ride);

        // Every pick-up rings over the mix: the treble just after it stands well above the race's own (the
        // treble of the ride seconds with no pick-up near), and a lone pick-up's is a clear rise on just before it.
        var floorSamples = events.Where(e => Kind(e) == "ride").Select(e => T(Frame(e)))
            .Where(at => at > t + 1 && !NearPickup(at, 0.5)).Select(at => Treble(s, rate, at, at + 0.14)).OrderBy(v => v).ToList();
        Assert.NotEmpty(floorSamples);
        double floor = floorSamples[floorSamples.Count / 2];
        var quietPickups = new List<string>();
        double beforeP = 0, afterP = 0;
        for (int i = 0; i < pickups.Count; i++)
        {
            double tf = T(pickups[i]);
            double a = Treble(s, rate, tf - 0.02, tf + 0.12);
            if (a < 3 * floor) quietPickups.Add($"{tf:0.00}s {a:0.0000}");
            if (i > 0 && tf - T(pickups[i - 1]) < 0.4) continue;
            // Just after a blast the mix is already loud: a rise over it is not asked of a pick-up.
            if (loud.Any(l => tf - l > -0.05 && tf - l < 0.6)) continue;
            double b = Treble(s, rate, tf - 0.3, tf - 0.03);
            if (a / Math.Max(b, 1e-9) < 1.5) quietPickups.Add($"{tf:0.00}s alone {b:0.0000} -> {a:0.0000}");
            beforeP = Math.Max(beforeP, b);
            afterP = Math.Max(afterP, a);
        }
        Assert.True(quietPickups.Count == 0, $"pick-ups not heard over the mix (treble of the race {floor:0.0000}): " + string.Join(", ", quietPickups));
        double tc = T(Frame(crash!.Value));
        double beforeC = Level(s, rate, tc - 0.6, tc - 0.05), afterC = Level(s, rate, tc, tc + 0.4);
        string figures = $"ride {ride}; home {quiet:0.0000} engine {engine:0.0000}; pick-up {beforeP:0.0000} -> {afterP:0.0000}; crash {beforeC:0.0000} -> {afterC:0.0000}";
        Assert.True(engine > 0.005 && engine > 2 * quiet, "the engine: " + figures);
        Assert.True(afterC > 1.8 * beforeC, "the crash: " + figures);
    }
}
