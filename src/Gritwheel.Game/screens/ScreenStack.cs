using Gritwheel.Engine;

namespace Gritwheel.Game.Screens;

/// <summary>
/// The game layer's screens, each known once, and the one question everything asks of them: which is in front.
/// Showing pushes a screen and hiding pops it (with a hook each way); the screen in front is the showing one drawn
/// over the others, as a person sees it. The back key, the focus, the pilot and the level load all ask here.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<GameObject> _screens = new();
    private readonly List<GameObject> _keptOnLoad = new();
    private readonly List<GameObject> _pushed = new();

    /// <summary>A screen was asked to show (pushed).</summary>
    public event Action<GameObject>? entered;

    /// <summary>A screen was asked to hide (popped).</summary>
    public event Action<GameObject>? left;

    /// <summary>Every screen, in the order they were made known.</summary>
    public IReadOnlyList<GameObject> screens => _screens;

    /// <summary>The screens asked to show and not yet hidden, the latest last.</summary>
    public IReadOnlyList<GameObject> pushed => _pushed;

    /// <summary>
    /// Makes a screen known; a screen is known once (a second time is a content fault and is said). A screen
    /// <paramref name="keptOnLoad"/> is left as it is by the level load (a dialog inside another screen, an overlay
    /// that shows itself).
    /// </summary>
    public bool Register(GameObject? screen, bool keptOnLoad = false)
    {
        if (!screen.IsAlive()) return false;
        if (_screens.Contains(screen!))
        {
            Log.Error($"ScreenStack: the screen '{screen!.name}' is made known twice.");
            return false;
        }
        _screens.Add(screen!);
        if (keptOnLoad) _keptOnLoad.Add(screen!);
        return true;
    }

    public bool Knows(GameObject? screen) => screen != null && _screens.Contains(screen);

    /// <summary>The screen in front: of the screens showing now, the one drawn over the others; null when none shows.</summary>
    public GameObject? Top
    {
        get
        {
            GameObject? top = null;
            for (int i = 0; i < _screens.Count; i++)
            {
                var s = _screens[i];
                if (s.IsAlive() && s.activeInHierarchy && (top == null || ScreenOrder.DrawnOver(s.transform, top.transform))) top = s;
            }
            return top;
        }
    }

    /// <summary>The screen in front among <paramref name="some"/> of them.</summary>
    public static GameObject? TopOf(GameObject?[] some) => ScreenOrder.Top(some);

    /// <summary>A screen is asked to show: it goes on top of the stack.</summary>
    public void Push(GameObject screen)
    {
        if (!Knows(screen)) return;
        _pushed.Remove(screen);
        _pushed.Add(screen);
        entered?.Invoke(screen);
    }

    /// <summary>A screen is asked to hide: it leaves the stack.</summary>
    public void Pop(GameObject screen)
    {
        if (!_pushed.Remove(screen)) return;
        left?.Invoke(screen);
    }

    /// <summary>The level load: every screen hidden at once and the stack emptied.</summary>
    public void HideAll()
    {
        for (int i = 0; i < _screens.Count; i++)
        {
            var s = _screens[i];
            if (s.IsAlive() && s.activeSelf && !_keptOnLoad.Contains(s)) s.SetActive(false);
        }
        for (int i = _pushed.Count - 1; i >= 0; i--)
        {
            var s = _pushed[i];
            _pushed.RemoveAt(i);
            left?.Invoke(s);
        }
    }
}
