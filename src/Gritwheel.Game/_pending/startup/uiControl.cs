using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the UI root: no behaviour.
public partial class uiControl : Behaviour
{
    public static uiControl? inst;
    public GameObject? _gameLayer;

    public void PlaySound(string name) { }
    public void PlayClickSound() { }
    public void PlayFlipSound() { }
    public void PlayFireworksSound() { }
    public void PlaySound(AudioClip? clip) { }
}
