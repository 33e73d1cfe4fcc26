using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.App;

/// <summary>
/// An error nobody catches: the run stops with exit code 3, its stack is in the log, the player gets a short
/// line, and the save and settings on disk are the ones the last good write left.
/// </summary>
public sealed class CrashExitTests : StartupTest
{
    public override void Dispose()
    {
        Gritwheel.App.Program.CrashAtFrame = null;
        Gritwheel.App.Program.CrashHook = null;
        LaunchOptions.current = new LaunchOptions();
        LogFile.Close();
        base.Dispose();
    }

    private (int code, string stderr) RunMain(params string[] args)
    {
        var old = Console.Error;
        var text = new StringWriter();
        Console.SetError(text);
        try { return (Gritwheel.App.Program.Main(args), text.ToString()); }
        finally { Console.SetError(old); }
    }

    private Dictionary<string, byte[]> SaveFiles() =>
        Directory.GetFiles(DataDir).Where(f => !Path.GetFileName(f).StartsWith(LogFile.FileName, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_crash_leaves_its_stack_in_the_log_the_save_as_it_was_and_exits_3()
    {
        var (code, stderr) = RunMain("--headless", "--frames", "60", "--data-dir", DataDir);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(DataDir, SaveFile.FileName)));

        GameLoop.Reset();
        StartupFixture.ResetProcess(DataDir);
        ExpectError("The game stopped on an error it did not expect");
        Gritwheel.App.Program.CrashAtFrame = 90;
        // The files as the error finds them; changes made just before it are the kind a save on the way out would keep.
        Dictionary<string, byte[]> before = [];
        Gritwheel.App.Program.CrashHook = () =>
        {
            before = SaveFiles();
            StartupFixture.Save._coin.data += 5000;
            SettingsStore.SetInt("WindowWidth", 999);
        };
        (code, stderr) = RunMain("--headless", "--frames", "200", "--data-dir", DataDir);

        Assert.Equal(Gritwheel.App.Program.CrashExitCode, code);
        var log = File.ReadAllText(Path.Combine(DataDir, LogFile.FileName));
        Assert.StartsWith($"Gritwheel {BuildInfo.Version}", log);
        Assert.Contains("Data folder: " + DataDir, log);
        Assert.Contains("[error] The game stopped on an error it did not expect: System.InvalidOperationException: a crash asked for at frame 90", log);
        Assert.Contains("at Gritwheel.App.Program.Run", log);
        Assert.Contains("Stopped after 60 frames.", File.ReadAllText(Path.Combine(DataDir, LogFile.PreviousName)));
        Assert.Contains("gritwheel: the game stopped on an unexpected error (InvalidOperationException: a crash asked for at frame 90)", stderr);
        Assert.Contains(Path.Combine(DataDir, LogFile.FileName), stderr);

        Assert.Contains(SaveFile.FileName, before.Keys);
        var after = SaveFiles();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} was written by the crashed run");
    }
}
