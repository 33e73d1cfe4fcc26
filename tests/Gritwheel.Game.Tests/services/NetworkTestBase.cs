using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Server;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>A host whose answers each test scripts; every call is recorded.</summary>
public sealed class ScriptedHost : IHostActivity
{
    public readonly Dictionary<string, Func<object?[], object?>> methods = new();
    public readonly List<(string method, object?[] args)> calls = new();

    public ScriptedHost On(string method, Func<object?[], object?> answer) { methods[method] = answer; return this; }
    public ScriptedHost Returns(string method, object? value) => On(method, _ => value);

    public int CallsTo(string method) => calls.Count(c => c.method == method);

    public object? Call(string method, params object?[] args)
    {
        calls.Add((method, args));
        return methods.TryGetValue(method, out var f) ? f(args) : throw new MissingHostMethodException(method);
    }
}

/// <summary>Records the named messages a requester object receives.</summary>
public sealed class MessageSink : Behaviour
{
    public readonly List<(string handler, string? arg)> received = new();
    public void OnHomeVideoUpgradeMotoResult(string res) => received.Add(("OnHomeVideoUpgradeMotoResult", res));
    public void OnCoinsVideoGetResult(string res) => received.Add(("OnCoinsVideoGetResult", res));
    public void OnGemVideoGetResult(string res) => received.Add(("OnGemVideoGetResult", res));
    public void ShowNoAd() => received.Add(("ShowNoAd", null));
    public void OnClickHideShare() => received.Add(("OnClickHideShare", null));
}

/// <summary>
/// Services tests: a fresh data folder, protected store and tunables, a signing key pair of the test's own,
/// the reference server on a free loopback port, and the start-scene service objects.
/// </summary>
public abstract class NetworkTestBase : GameTestBase
{
    private static readonly Lazy<(string privatePem, string publicBase64)> TestKeys = new(PatchSignature.NewKeyPair);

    protected readonly ReferenceServer Server;
    protected readonly ScriptedHost Host = new();
    protected readonly string ServedPatches;
    protected readonly string AnalyticsFile;
    protected Network Net = null!;
    protected Analysis Analytics = null!;
    protected DataManager Data = null!;

    protected static string PublicKey => TestKeys.Value.publicBase64;

    protected NetworkTestBase()
    {
        ProtectedStore.Reload();
        HostBridge.activity = Host;
        BuildSettings.Set("patchPublicKey", PublicKey);

        ServedPatches = Path.Combine(DataDir, "served");
        AnalyticsFile = Path.Combine(DataDir, "served-analytics.jsonl");
        Directory.CreateDirectory(ServedPatches);
        Server = new ReferenceServer(new ServerOptions
        {
            RequestKey = BuildSettings.RequestKey,
            PatchFolder = ServedPatches,
            AnalyticsFile = AnalyticsFile,
        });
        Server.Start(0);
        BuildSettings.Set("configBaseUrl", Server.BaseUrl);
        BuildSettings.Set("bindServiceUrl", Server.BaseUrl);
    }

    /// <summary>The start scene's service objects; call after any build setting change the test needs.</summary>
    protected void CreateServices(bool withSave = true)
    {
        var go = new GameObject("Services");
        Net = go.AddComponent<Network>();
        Analytics = go.AddComponent<Analysis>();
        Data = go.AddComponent<DataManager>();
        DataManager.inst = Data;
        if (withSave)
        {
            var save = new UserData();
            save.Init();
            Data.p_userData = save;
        }
    }

    protected UserData Save => Data.p_userData!;

    /// <summary>Runs frames until <paramref name="done"/> holds (replies arrive between frames). The limit is
    /// generous on purpose: a loaded machine may take seconds over a loopback reply.</summary>
    protected static void FramesUntil(Func<bool> done, float seconds = 60f)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "timed out waiting for the condition");
            GameLoop.Step(Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends and waits for the request to complete.</summary>
    protected static HttpRequest Complete(HttpRequest? req)
    {
        Assert.NotNull(req);
        FramesUntil(() => req!.isDone);
        GameLoop.Step(Dt); // let the completion callback's own follow-ups run
        return req!;
    }

    /// <summary>A signed patch archive holding <paramref name="entries"/>.</summary>
    protected static byte[] SignedArchive(IEnumerable<(string name, byte[] data)> entries, string? password, string? privatePem = null)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem ?? TestKeys.Value.privatePem);
        var zip = ZipUtility.CreateZip(entries.Select(e => KeyValuePair.Create(e.name, e.data)), password);
        return PatchSignature.Sign(zip, key);
    }

    /// <summary>Puts an archive on the server and returns its URL.</summary>
    protected string Serve(string fileName, byte[] archive)
    {
        File.WriteAllBytes(Path.Combine(ServedPatches, fileName), archive);
        return Server.BaseUrl + "/patches/" + fileName;
    }

    protected void ConfigReply(JsonObject reply) => Server.Options.GetConfig = reply;

    protected List<JsonObject> AnalyticsLines() =>
        File.Exists(AnalyticsFile)
            ? File.ReadAllLines(AnalyticsFile).Where(l => l.Length > 0).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList()
            : new List<JsonObject>();

    public override void Dispose()
    {
        Server.Dispose();
        ProtectedStore.Reload();
        base.Dispose();
    }
}
