using System.Reflection;

namespace Gritwheel.Engine;

/// <summary>What build this is: the version set once for every project, and the commit it was built from when known.</summary>
public static class BuildInfo
{
    private static readonly string _informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version players see, e.g. "0.9.0".</summary>
    public static string Version { get; } = Split(_informational).version;

    /// <summary>The short commit the build came from, or "" when it was built outside a clone.</summary>
    public static string Commit { get; } = Split(_informational).commit;

    /// <summary>"0.9.0" or "0.9.0 (commit 1a2b3c4)", for the log.</summary>
    public static string Describe() => Commit.Length == 0 ? Version : $"{Version} (commit {Commit})";

    // The SDK appends "+<full commit>" to the informational version when it builds inside a git clone.
    internal static (string version, string commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 7 ? commit[..7] : commit);
    }
}
