using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>The data hub: tables, resources, the save and host queries. Split by concern over several files.</summary>
public partial class DataManager : Behaviour
{
    public static DataManager? inst;
}
