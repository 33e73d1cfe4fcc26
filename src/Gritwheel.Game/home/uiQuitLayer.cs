using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>Draws the host's quit question over every screen; Enter (a pad's A) quits, Escape (B) stays. Runs late, so a question
/// asked by any screen this frame shows this frame.</summary>
public class uiQuitLayer : Behaviour
{
    public GameObject? _root;

    protected override void Awake() => QuitPrompt.hasView = true;

    protected override void OnDestroy()
    {
        QuitPrompt.hasView = false;
        QuitPrompt.Cancel();
    }

    public void OnClickQuit() => QuitPrompt.Confirm();

    public void OnClickStay() => QuitPrompt.Cancel();

    protected override void LateUpdate()
    {
        bool on = QuitPrompt.open;
        if (_root != null && _root.activeSelf != on)
        {
            _root.SetActive(on);
        }
        if (!on || QuitPrompt.changedFrame == Time.frameCount) return; // the key that opened it must not answer it
        if (Input.GetKeyDown(KeyCode.Return) || PadInput.Submit()) OnClickQuit();
        else if (Input.GetKeyDown(KeyCode.Escape) || PadInput.Back()) OnClickStay();
    }
}
