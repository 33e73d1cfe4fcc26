/*
 * Exercises the log file from opening to closing in a temporary folder that belongs to one test.
 * LogFile.Open moves the last run's file aside and starts a new one, Log calls add lines to it,
 * and Close ends it so the test can read back what was kept. Size limit, hidden secrets and a
 * folder that refuses the file are each checked through that path. The last two tests check the
 * version text that heads the file.
 */
using System.Text;

namespace Gritwheel.Engine.Tests.Core;

/// <summary>The log file in the data folder: the build at its top, the last run kept, a hard bound, no secrets.</summary>
public sealed class LogFileTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-log").FullName;

    public override void Dispose()
    {
        // The file has to be closed before its folder is deleted, as an open file can block that.
        // The log file and the secrets are static state and must not reach the next test.
        LogFile.Close();
        LogSecrets.Clear();
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    private string Current => Path.Combine(_dir, LogFile.FileName);
    private string Previous => Path.Combine(_dir, LogFile.PreviousName);

    [Fact]
    public void A_new_run_starts_with_the_build_and_keeps_only_the_run_before()
    {
        File.WriteAllText(Previous, "the run before last\n");
        File.WriteAllText(Current, "the last run\n");

        // Opening shifts the files by one run: the current file replaces the previous one, so the
        // text of the run before last is gone.
        Assert.True(LogFile.Open(_dir));
        Log.Info("first line of this run");
        Log.Warning("a warning");
        Log.Error("an error");
        Logs.Contains("an error");
        LogFile.Close();
        Log.Info("after closing"); // not kept

        var lines = File.ReadAllLines(Current);
        Assert.StartsWith($"Gritwheel {BuildInfo.Version}", lines[0]);
        Assert.EndsWith("first line of this run", lines[1]);
        Assert.EndsWith("[warn] a warning", lines[2]);
        Assert.EndsWith("[error] an error", lines[3]);
        // One heading plus three messages; the line logged after Close would have made it five.
        Assert.Equal(4, lines.Length);
        Assert.Equal("the last run\n", File.ReadAllText(Previous));

        // Opening once more moves the run just written into the previous file, so the shift works
        // on the logger's own output too.
        Assert.True(LogFile.Open(_dir));
        LogFile.Close();
        Assert.Contains("first line of this run", File.ReadAllText(Previous));
    }

    [Fact]
    public void The_file_stops_at_its_bound_with_a_line_saying_so()
    {
        Assert.True(LogFile.Open(_dir));
        // Each line ends in two characters of three UTF-8 bytes, so the text alone is 1007 bytes.
        // A cut made by byte count could split one of them, which decoding would show as U+FFFD.
        var line = new string('x', 1000) + " 日志";
        for (int i = 0; i < 1500; i++) Log.Info(line); // about 1.5 MB
        LogFile.Close();

        long size = new FileInfo(Current).Length;
        // Lines are a little over 1 KB, so the file may stop somewhat short of the bound to fit
        // whole lines and the closing notice, but must never exceed it.
        Assert.InRange(size, LogFile.MaxBytes - 2048, LogFile.MaxBytes);
        var text = File.ReadAllText(Current, Encoding.UTF8);
        Assert.EndsWith("The log is full; later lines are not kept.\n", text);
        Assert.DoesNotContain('\uFFFD', text); // no line cut through a character
    }

    [Fact]
    public void Known_secrets_never_reach_the_file_whatever_their_case()
    {
        LogSecrets.Add("5f5fd8749f4c098500425204bee20a9a");
        // Four characters are enough to be hidden, while the three of the next entry are not.
        LogSecrets.Add("K7q!");
        LogSecrets.Add("abc");  // too short to hide: it would hide ordinary words
        LogSecrets.Add("   ");
        Assert.True(LogFile.Open(_dir));
        // The secret was added in lower case and is logged in upper case, so this line is hidden
        // only if matching ignores case.
        Log.Info("device 5F0C1E9A7B3D4C2E8F6A1B0C9D8E7F6A replied");
        Log.Error("key K7q! refused; abc stays");
        Logs.Contains("refused");
        LogFile.Close();

        var text = File.ReadAllText(Current);
        Assert.DoesNotContain("5f0c1e9a", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("K7q!", text);
        Assert.Contains("device [hidden] replied", text);
        Assert.Contains("key [hidden] refused; abc stays", text);
    }

    [Fact]
    public void A_folder_that_refuses_the_file_leaves_the_game_running_without_one()
    {
        Directory.CreateDirectory(Current); // a folder where the file should be
        // The failure comes back as false plus a warning in the log, not as an exception.
        Assert.False(LogFile.Open(_dir));
        Assert.False(LogFile.IsOpen);
        Assert.True(Logs.Contains(LogLevel.Warning, "cannot be written"));
        Log.Info("still fine");
    }

    /// <summary>
    /// The text is split at the plus sign and the commit is cut to seven characters; a shorter one
    /// stays whole, and without a plus sign the commit is empty.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+63880d6abcdef0123", "0.9.0", "63880d6")]
    [InlineData("0.9.0", "0.9.0", "")]
    [InlineData("1.2.3-beta+abc", "1.2.3-beta", "abc")]
    public void The_version_and_commit_are_read_apart(string informational, string version, string commit) =>
        Assert.Equal((version, commit), BuildInfo.Split(informational));

    [Fact]
    public void The_version_is_the_one_the_build_files_set()
    {
        // Climbs from the output folder until a folder holds the props file. Running past the root
        // leaves null, which fails the next assert instead of comparing with nothing.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir!.FullName, "Directory.Build.props"));
        var set = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(set, BuildInfo.Version);
        Assert.Equal(set, Application.version);
    }
}
