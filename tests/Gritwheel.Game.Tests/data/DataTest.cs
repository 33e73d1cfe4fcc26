using System.Text;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Data;

/// <summary>
/// Fresh table statics per test, a live DataManager, English, and fixture tables served through the patch
/// lookup (so the shipped built-in tables stay registered for other tests).
/// </summary>
public abstract class DataTest : GameTestBase
{
    protected readonly Dictionary<string, byte[]> Patch = new(StringComparer.OrdinalIgnoreCase);
    protected readonly DataManager Manager;
    private readonly Func<string, byte[]?>? _previousPatchSource = DataManager.patchSource;

    protected DataTest()
    {
        ClearTables();
        DataManager.patchSource = name => Patch.TryGetValue(name, out var b) ? b : null;
        DataManager.packagePathOverride = Path.Combine(DataDir, "no-package");
        DataManager._language = _eLanguage.En;
        Engine.Random.InitState(1234);
        Manager = new GameObject("data").AddComponent<DataManager>();
        DataManager.inst = Manager;
    }

    public static void ClearTables()
    {
        Config.Reset();
        CommonDefine.ResetDefaults();
        MotoData._maxID = 0;
        MotoData.savedLevel = null;
        WeaponData.Clear();
        WeaponData.savedLevel = null;
        StatusData.Clear();
        UpgradeData.Clear();
        SpeedLimitData.Clear();
        SpeedRateData.Clear();
        CoinRateData.Clear();
        LevelData.Clear();
        ItemData.Clear();
        TaskData.Clear();
        GameText.Clear();
        CResultTips.Clear();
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
        DataManager.patchSource = _previousPatchSource; // the game's own patch lookup, when installed
        DataManager.packagePathOverride = null;
        DataManager.inst = null;
        DataManager._language = _eLanguage.En;
        ClearTables();
        base.Dispose();
    }
}
