using System.Buffers.Binary;
using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// A race recorded with the mixer's recorder, music off: the engine runs through the race, and a pick-up and
/// a crash are heard at the frames the report gives for them.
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

    [Fact]
    public void Recording_HoldsTheEngine_APickUp_AndACrash_WhereTheReportPutsThem()
    {
        LaunchOptions.current = new LaunchOptions { level = 2 };
        Engine.Random.InitState(1);
        Assert.True(GameReport.Open(_report));
        int firstFrame = Time.frameCount;
        Assert.True(AudioRecorder.Start(_wav));
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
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
        // Pick-ups with none just before them, so their own sound is the new one: the loudest rise among them
        // (the pick-up sound comes from the flying coin, which the camera does not always have close by).
        // The pilot is at full speed from the start, so the engine's own hiss is loud under the first pick-ups.
        var lone = pickups.Where((f, i) => i == 0 || f - pickups[i - 1] > 30).ToList();
        Assert.NotEmpty(lone);
        double beforeP = 1, afterP = 0;
        foreach (int f in lone)
        {
            double tf = T(f);
            double b = Level(s, rate, tf - 0.35, tf - 0.05, bright: true), a = Level(s, rate, tf, tf + 0.2, bright: true);
            if (a / Math.Max(b, 1e-9) > afterP / Math.Max(beforeP, 1e-9)) { beforeP = b; afterP = a; }
        }
        double tc = T(Frame(crash!.Value));
        double beforeC = Level(s, rate, tc - 0.6, tc - 0.05), afterC = Level(s, rate, tc, tc + 0.4);
        string figures = $"home {quiet:0.0000} engine {engine:0.0000}; pick-up {beforeP:0.0000} -> {afterP:0.0000}; crash {beforeC:0.0000} -> {afterC:0.0000}";
        Assert.True(engine > 0.005 && engine > 2 * quiet, "the engine: " + figures);
        Assert.True(afterP > 1.5 * beforeP, "the pick-up: " + figures);
        Assert.True(afterC > 1.8 * beforeC, "the crash: " + figures);
    }
}
