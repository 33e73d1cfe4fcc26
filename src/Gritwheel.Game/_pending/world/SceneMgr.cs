using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the scene manager: only the members the race screens use, no behaviour.
public partial class SceneMgr : Behaviour
{
    public static SceneMgr? inst;
    public List<BikeNPC> _arrBikeNPC = new();
    public bool _InGame;

    public void ShowSubway(bool show) { }
}
