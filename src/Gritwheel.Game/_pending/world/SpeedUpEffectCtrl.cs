using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike calls.
public partial class SpeedUpEffectCtrl : Behaviour
{
    public void Switch(bool val) { }
}
