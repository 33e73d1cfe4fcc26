/*
 * Feeds argument lists to the option parser and checks both what it refuses and what it takes. Bad
 * values go through AppOptions.Parse first, for the exception text, and then through Program.Main,
 * for the exit code and the line on standard error. Good values stop at the parser, so no game is
 * started for them.
 */
using Gritwheel.App;

namespace Gritwheel.Game.Tests.App;

/// <summary>A bad value on the command line stops the start with exit code 2 and a line naming the option and what it takes.</summary>
public class CommandLineTests : GameTestBase
{
    /// <summary>
    /// Shared by the --seed rows, whose range is the whole of int; 2147483648 is one past its top.
    /// </summary>
    private const string AnyInt = "from -2147483648 to 2147483647";

    // option, value (null: missing), what the message must say is accepted
    public static TheoryData<string, string?, string> BadValues => new()
    {
        { "--frames", "-5", "from 0 to 2147483647" },
        { "--frames", "abc", "from 0 to 2147483647" },
        { "--frames", "99999999999", "from 0 to 2147483647" },
        { "--frames", "1e3", "from 0 to 2147483647" },
        { "--frames", " 5", "from 0 to 2147483647" },
        { "--frames", null, "from 0 to 2147483647" },
        { "--seed", "abc", AnyInt },
        { "--seed", "2147483648", AnyInt },
        { "--seed", "", AnyInt },
        { "--seed", null, AnyInt },
        { "--level", "0", "from 1 to 2147483647" },
        { "--level", "-3", "from 1 to 2147483647" },
        { "--races", "0", "from 1 to 1000" },
        { "--races", "1001", "from 1 to 1000" },
        { "--races", null, "from 1 to 1000" },
        { "--size", "100x100", "from 320x240 to 8192x8192" },
        { "--size", "-1280x720", "from 320x240 to 8192x8192" },
        { "--size", "1280", "from 320x240 to 8192x8192" },
        { "--screen", "nowhere", "one of home settings" },
        { "--shot-at", "later", "one of lean" },
        { "--data-dir", "", "a folder" },
        { "--data-dir", "   ", "a folder" },
        { "--data-dir", null, "a folder" },
        { "--report", "", "a file name" },
        { "--screenshot", "", "a file name" },
        { "--audio-out", "", "a file name" },
        { "--scene", "", "a scene name" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_names_the_option_and_its_range_and_exits_with_2(string option, string? value, string accepted)
    {
        // A null value leaves the option as the last argument, which differs from the empty
        // string, passed on as an argument of its own.
        var args = value == null ? new[] { "--headless", option } : new[] { "--headless", option, value };
        var error = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(option, error.Message);
        Assert.Contains(accepted, error.Message);

        var (code, stderr) = RunMain(args);
        Assert.Equal(2, code);
        Assert.Contains(option, stderr);
        Assert.Contains(accepted, stderr);
        // The words "input string" come from .NET's own number parsing errors; finding them would
        // mean a raw exception text reached the player.
        Assert.DoesNotContain("input string", stderr);
        Assert.Equal(DataDir, Engine.AppPaths.DataDir); // refused before anything was pointed elsewhere
    }

    [Fact]
    public void Values_at_the_ends_of_each_range_are_taken()
    {
        // Lower ends: 0 frames, the smallest int as seed, level 1 and the smallest window. The
        // values are compared as parsed, so a clamped or defaulted one would fail.
        var o = AppOptions.Parse(["--frames", "0", "--seed", "-2147483648", "--level", "1", "--size", "320x240", "--data-dir", DataDir]);
        Assert.Equal((0, -2147483648, 1, 320, 240, DataDir), (o.Frames, o.Seed!.Value, o.Level!.Value, o.Width, o.Height, o.DataDir!));
        // Upper ends, with two spellings that must also be accepted: a leading plus sign on the
        // seed and a capital X in the size.
        o = AppOptions.Parse(["--frames", "2147483647", "--seed", "+2147483647", "--size", "8192X8192", "--races", "1000"]);
        Assert.Equal((int.MaxValue, int.MaxValue, 8192, 8192, 1000), (o.Frames, o.Seed!.Value, o.Width, o.Height, o.Races));
    }

    private static (int code, string stderr) RunMain(string[] args)
    {
        // Console.Error is shared by the whole process, so the old writer is put back in the
        // finally even when Main throws. The text is read after Main has returned, because tuple
        // elements are evaluated from left to right.
        var old = Console.Error;
        var text = new StringWriter();
        Console.SetError(text);
        try { return (Gritwheel.App.Program.Main(args), text.ToString()); }
        finally { Console.SetError(old); }
    }
}
