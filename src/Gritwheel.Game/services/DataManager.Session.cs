using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>The loaded save and the server clock, which the services read and set.</summary>
public partial class DataManager
{
    /// <summary>The player's save, null until it is loaded.</summary>
    public UserData? p_userData;

    public UserData? _userData => p_userData;

    /// <summary>Seconds since 1970 UTC last reported by a server; 0 until one answered.</summary>
    public static RandomData._UINT _serverTime;

    /// <summary>Unscaled seconds since <see cref="_serverTime"/> was last set by a ping.</summary>
    public static float _runningTime;

    public static uint GetServerDay() => _serverTime.data / 86400;

    /// <summary>The save of the running data hub, or null (logged) when none is loaded.</summary>
    internal static UserData? CurrentSave(string who)
    {
        var d = inst;
        var save = d.IsAlive() ? d.p_userData : null;
        if (save == null) Log.Error(who + ": no player save is loaded.");
        return save;
    }
}
