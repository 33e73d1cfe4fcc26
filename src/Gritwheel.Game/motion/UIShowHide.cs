/*
 * Runs one clock, _dt, forward to show an element and backward to hide it, and turns it into a
 * blend between a hidden and a resting position. OnEnable measures both positions once and
 * restarts the slide; AutoShowHide only flips the direction, so a reversal midway carries on from
 * where the element is.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>
/// Auto names no side, so in HidePosition the anchors alone decide.
/// </summary>
public enum _eFromDirction { Auto = 0, Left = 1, Right = 2, Top = 3, Bottom = 4 }

/// <summary>Slides a UI element in from outside its parent when enabled, and back out on "AutoShowHide" false.</summary>
public class UIShowHide : Behaviour
{
    public float _time;
    public float _delay;
    public _eFromDirction _from;
    public Vector3 _initPos;
    public float _dt;
    public Vector3 _hidePos;
    public bool _init;
    public bool _hide;

    public void AutoShowHide(bool show) => _hide = !show;

    protected override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        if (!_init)
        {
            // Measured on the first enable only, as a later one may find the element away from its
            // resting place.
            _init = true;
            _initPos = rt.anchoredPosition3D;
            _hidePos = HidePosition(rt);
        }
        _dt = 0;
        _hide = false;
        rt.anchoredPosition = new Vector2(_hidePos.X, _hidePos.Y);
    }

    private Vector3 HidePosition(RectTransform rt)
    {
        var parentSize = rt.parent is RectTransform p ? p.rect.size : new Vector2(Screen.width, Screen.height);
        var own = rt.rect.size;
        var pos = rt.anchoredPosition;
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        // The first matching side wins. With centred anchors, a parent 800 wide and an element 200
        // wide, Left gives X -500, just outside.
        if ((min.X == 0 && max.X == 0) || _from == _eFromDirction.Left)
            return new Vector3(min.X != 0 ? -(parentSize.X + own.X) / 2 : pos.X - rt.offsetMax.X, pos.Y, 0);
        if ((min.X == 1 && max.X == 1) || _from == _eFromDirction.Right)
            return new Vector3(max.X != 1 ? (parentSize.X + own.X) / 2 : pos.X - rt.offsetMin.X, pos.Y, 0);
        if ((min.Y == 0 && max.Y == 0) || _from == _eFromDirction.Top)
            return new Vector3(pos.X, min.Y != 0 ? (parentSize.Y + own.Y) / 2 : pos.Y - rt.offsetMax.Y, 0);
        if ((min.Y == 1 && max.Y == 1) || _from == _eFromDirction.Bottom)
            return new Vector3(pos.X, max.Y != 1 ? -(parentSize.Y + own.Y) / 2 : pos.Y - rt.offsetMin.Y, 0);
        return Vector3.Zero;
    }

    protected override void Update()
    {
        if (transform is not RectTransform rt) return;
        // A paused game has no scaled time, so the slide then runs on unscaled time.
        float step = Time.timeScale == 0 ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!_hide)
        {
            if (_dt >= _delay + _time) _dt = _delay + _time;
            else _dt += step;
        }
        else
        {
            if (_dt <= 0) _dt = 0;
            else _dt -= step;
        }
        float a = _time <= 0 ? (_dt >= _delay ? 1f : 0f) : Math.Clamp((_dt - _delay) / _time, 0f, 1f);
        rt.anchoredPosition3D = _hidePos + (_initPos - _hidePos) * a;
    }
}
