using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the motion components: no behaviour.
public partial class UIShowHide : Behaviour
{
    public float _time;
    public void AutoShowHide(bool show) { }
}
