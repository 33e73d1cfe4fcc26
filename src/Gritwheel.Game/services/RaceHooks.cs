namespace Gritwheel.Game.Services;

/// <summary>
/// What the layers below the race recorder ask of it: whether a race is being watched again, the race's own
/// clock, and the moments it records. The recorder sits with the screens, above the world and the riders, so
/// they ask through these; <c>GameStatics.WireLayers</c> points them at it.
/// </summary>
public static class RaceHooks
{
    /// <summary>A recorded race is being watched again: it pays nothing and counts for nothing.</summary>
    public static Func<bool> replaying = static () => false;

    /// <summary>The throwaway save a replay rides on; asked only while <see cref="replaying"/>.</summary>
    public static Func<UserData> replaySave = static () => UserData.Load();

    /// <summary>Seconds of the race so far, from its fixed steps; the whole race once it has ended.</summary>
    public static Func<double> raceSeconds = static () => 0;

    /// <summary>A level is about to be built.</summary>
    public static Action levelBuilding = static () => { };

    /// <summary>The player's race ended: finished or not, rank, coins, gems, kills.</summary>
    public static Action<bool, int, int, int, int> raceEnded = static (_, _, _, _, _) => { };
}
