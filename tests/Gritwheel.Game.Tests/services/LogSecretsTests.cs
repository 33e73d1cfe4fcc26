using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// The values a player must never send in by accident (device id, save key, bind code, patch password) are
/// hidden from the log file and the report as soon as the game makes or reads them, whatever line carries them.
/// </summary>
public sealed class LogSecretsTests : StartupTest
{
    public override void Dispose()
    {
        LogFile.Close();
        GameReport.Close();
        LogSecrets.Clear();
        base.Dispose();
    }

    [Fact]
    public void Every_secret_the_game_holds_is_hidden_in_the_log_file_and_the_report()
    {
        Home();
        var save = StartupFixture.Save;
        save._strBindCode = "BIND-4471-QX";
        Assert.True(save.Save());
        LogSecrets.Clear(); // only what the game registers from here on counts
        _ = UserData.Load();
        DataManager.SetLocalPath("patch.zip", "patch-pass-9931");
        var device = DataManager.GetDeviceID();
        Assert.NotEqual("", DataManager.Encrypt("anything"));
        var saveKey = ProtectedStore.GetString(DataManager.EncryptKeySetting);

        var report = Path.Combine(DataDir, "r.jsonl");
        Assert.True(LogFile.Open(DataDir));
        Assert.True(GameReport.Open(report));
        string[] secrets = [device, saveKey, "BIND-4471-QX", "patch-pass-9931"];
        ExpectError("a reply echoed");
        foreach (var s in secrets)
        {
            Log.Error($"a reply echoed {s} back");
            Log.Warning($"again: {s.ToUpperInvariant()}");
        }
        LogFile.Close();
        GameReport.Close();

        var log = File.ReadAllText(Path.Combine(DataDir, LogFile.FileName));
        var reported = File.ReadAllLines(report).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString()!).ToArray();
        Assert.Equal(secrets.Length, reported.Length);
        foreach (var s in secrets)
        {
            Assert.DoesNotContain(s, log, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(s[..4], log, StringComparison.OrdinalIgnoreCase); // nor the save key's first four, the key itself
            Assert.All(reported, r => Assert.DoesNotContain(s, r, StringComparison.OrdinalIgnoreCase));
        }
        Assert.Contains("a reply echoed [hidden] back", log);
        Assert.All(reported, r => Assert.Equal("a reply echoed [hidden] back", r));
    }
}
