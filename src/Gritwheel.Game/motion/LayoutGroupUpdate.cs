using System.Collections;
using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Makes a layout group lay out again once when enabled (rows filled while it was hidden).</summary>
public class LayoutGroupUpdate : Behaviour
{
    public LayoutGroup? _layout;

    protected override void OnEnable()
    {
        _layout ??= GetComponent<LayoutGroup>();
        if (_layout != null) StartCoroutine(Rebuild(_layout));
    }

    private static IEnumerator Rebuild(LayoutGroup layout)
    {
        layout.enabled = false;
        yield return new WaitForEndOfFrame();
        if (layout.IsAlive()) layout.enabled = true;
    }
}
