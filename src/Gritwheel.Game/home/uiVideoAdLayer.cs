using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Home;

/// <summary>
/// Draws the desktop host's advert over every screen: a countdown, a bar, and a close button that ends it
/// early (and so pays nothing). Shows while <see cref="VideoAdOverlay.current"/> plays.
/// </summary>
public class uiVideoAdLayer : Behaviour
{
    public GameObject? _root;
    public Text? _txtCountdown;
    public Image? _imgBar;
    public Button? _btnClose;
    /// <summary>Format of the countdown text ("{0}" = whole seconds left).</summary>
    public uint _countdownTextId = 1557;

    private int _lastSeconds = -1;

    public void OnClickClose()
    {
        var ad = VideoAdOverlay.current;
        if (ad.IsAlive()) ad!.Close();
    }

    protected override void Update()
    {
        var ad = VideoAdOverlay.current;
        bool on = ad.IsAlive() && ad!.state == VideoAdOverlay.State.Playing;
        if (_root != null && _root.activeSelf != on) _root.SetActive(on);
        if (!on) { _lastSeconds = -1; return; }
        int s = (int)MathF.Ceiling(ad!.remaining);
        if (s != _lastSeconds && _txtCountdown != null)
        {
            _lastSeconds = s;
            var f = GameText.GetData(_countdownTextId);
            try { _txtCountdown.text = string.Format(CultureInfo.InvariantCulture, f, s); }
            catch (FormatException) { _txtCountdown.text = s.ToString(CultureInfo.InvariantCulture); }
        }
        if (_imgBar != null) _imgBar.fillAmount = ad.duration > 0 ? Math.Clamp(ad.elapsed / ad.duration, 0f, 1f) : 1f;
    }
}
