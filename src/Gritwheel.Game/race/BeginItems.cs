using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Race;

/// <summary>What a begin item does when the player takes it before a race.</summary>
public static class BeginItems
{
    public const int Statuses = 0, Rocket = 1, AirStrike = 2, Tunnels = 3;

    /// <summary>
    /// Applies the item's effect: statuses on the rider, one more rocket or air strike in the save (saved at
    /// once), or the level's tunnels opened. Other kinds do nothing. False when nothing happened.
    /// </summary>
    public static bool Take(ItemData item, UserData save, Action<uint> addStatus, Action openTunnels)
    {
        switch (item._type.data)
        {
            case Statuses:
                if (item._status1.data != 0) addStatus(item._status1.data);
                if (item._status2.data != 0) addStatus(item._status2.data);
                return true;
            case Rocket:
                save._rpgCount.data += 1;
                save.Save();
                return true;
            case AirStrike:
                save._airplaneCount.data += 1;
                save.Save();
                return true;
            case Tunnels:
                openTunnels();
                return true;
            default:
                return false;
        }
    }
}
