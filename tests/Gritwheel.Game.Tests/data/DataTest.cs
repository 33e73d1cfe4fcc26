using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

/// <summary>
/// A live DataManager and fixture tables served through the patch lookup (so the shipped built-in tables
/// stay registered for other tests). The world reset starts every test with no table read yet.
/// </summary>
public abstract class DataTest : GameTestBase
{
    protected readonly Dictionary<string, byte[]> Patch = new(StringComparer.OrdinalIgnoreCase);
    protected readonly DataManager Manager;

    protected DataTest()
    {
        DataManager.patchSource = name => Patch.TryGetValue(name, out var b) ? b : null;
        DataManager.packagePathOverride = Path.Combine(DataDir, "no-package");
        Engine.Random.InitState(1234);
        Manager = new GameObject("data").AddComponent<DataManager>();
        DataManager.inst = Manager;
    }

    /// <summary>Serves a table (lines joined with CR LF, enciphered) as the patch entry "name.txt".</summary>
    protected void UseTable(string name, params string[] lines) =>
        Patch[name + ".txt"] = Encipher(string.Join("\r\n", lines) + "\r\n");

    protected static byte[] Encipher(string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        Packet.Encode(b);
        return b;
    }

    private readonly List<(string path, Engine.Object asset)> _hidden = new();

    /// <summary>Takes a shipped built-in table away for this test (put back afterwards).</summary>
    protected void HideBuiltIn(string name)
    {
        var asset = Resources.Load(name);
        if (asset == null) return;
        _hidden.Add((name, asset));
        Resources.Unregister(name);
    }

    public override void Dispose()
    {
        foreach (var (path, asset) in _hidden) Resources.Register(path, asset);
        base.Dispose();
    }
}
