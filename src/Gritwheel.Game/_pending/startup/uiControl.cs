using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the startup branch lands: only the members the motorbike calls.
public partial class uiControl : Behaviour
{
    public static uiControl? inst;

    public void PlaySound(AudioClip? clip) { }
}
