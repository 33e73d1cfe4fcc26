/*
 * Polls one listener once a frame and shows what it reports: a waiting new version first, then the
 * end of loading, then progress and a stall message. SetLoadingListener supplies the listener, and
 * until it does, Update leaves the screen alone. Enabling the object resets the display, and the
 * end of loading deactivates it, so activating it again starts a fresh run.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Screens;

/// <summary>The loading screen: shows the run's progress and drives its listener once a frame.</summary>
public partial class uiLoadingLayer : Behaviour
{
    public interface LoadingListener
    {
        bool IsLoading();
        float GetProgress();
        void DoLoading();
        bool HasNewVersion();
        string GetNewVersionURL();
    }

    public static uiLoadingLayer? inst;

    public Text? _progress;
    public Image? _imgBar;
    public GameObject? _CN;
    public GameObject? _newVerion;
    /// <summary>Shown with the reason when a stage can never pass (a table that does not load).</summary>
    public Text? _txtStall;
    public LoadingListener? _listener;

    private int _lastPercent = int.MinValue;
    private readonly string[] _percentTexts = new string[128];

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // A later screen may already have taken inst in its Awake, so only the current holder
        // clears it.
        if (inst == this) inst = null;
    }

    public void SetLoadingListener(LoadingListener? listener) => _listener = listener;

    protected override void OnEnable()
    {
        _lastPercent = int.MinValue;
        if (_progress != null) _progress.text = "0%";
        if (_imgBar != null) _imgBar.fillAmount = 0;
        _CN?.SetActive(DataManager.GetLanguage() == _eLanguage.Zh);
        _newVerion?.SetActive(false);
        _txtStall?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var l = _listener;
        if (l == null) return;
        // While a new version is reported, this returns before DoLoading, so loading stands still
        // and the screen stays open.
        if (l.HasNewVersion())
        {
            if (_newVerion != null && !_newVerion.activeSelf) _newVerion.SetActive(true);
            return;
        }
        if (_newVerion != null && _newVerion.activeSelf) _newVerion.SetActive(false);
        if (!l.IsLoading())
        {
            gameObject.SetActive(false);
            return;
        }
        float p = l.GetProgress();
        // Rounds up, so 0.001 already shows 1% and 0.991 shows 100% before loading has ended.
        int percent = (int)MathF.Ceiling(p * 100f);
        if (percent != _lastPercent && _progress != null)
        {
            _lastPercent = percent;
            _progress.text = PercentText(percent);
        }
        if (_imgBar != null) _imgBar.fillAmount = p;
        // Runs before DoLoading, so a stall message set by this frame's step appears on the next
        // frame. A listener of another type gives null, which hides the text.
        ShowStall(l as GameLoading);
        l.DoLoading();
    }

    private void ShowStall(GameLoading? run)
    {
        if (_txtStall == null) return;
        var msg = run?._stallMessage;
        bool show = msg != null;
        if (_txtStall.gameObject.activeSelf != show) _txtStall.gameObject.SetActive(show);
        if (show)
        {
            var text = (DataManager.GetLanguage() == _eLanguage.Zh ? "游戏数据无法读取，请重新安装游戏。\n" : "The game's data cannot be read; please reinstall the game.\n") + msg;
            if (_txtStall.text != text) _txtStall.text = text;
        }
    }

    private string PercentText(int percent)
    {
        // The unsigned comparison covers both bounds: -1 becomes 4294967295 and takes the uncached
        // path.
        if ((uint)percent < (uint)_percentTexts.Length)
            return _percentTexts[percent] ??= string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        return string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    public void OnClickUpgrade()
    {
        var url = _listener?.GetNewVersionURL();
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    public void OnClickQuit() => Application.Quit();
}
