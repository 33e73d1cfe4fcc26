/*
 * Blends from the colour read in Start to the target by the weight Legs.Weight gives for the time
 * since the delay ended. Start keeps that first colour, so a restart on enable fades from it
 * again.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Fades an image's or a text's colour toward <see cref="_target"/> after a delay, in legs.</summary>
public class AutoColor : Behaviour
{
    public Image? _image;
    public Text? _text;
    public Color _target;
    public float _time;
    public bool _pingPong;
    public int _count;
    public bool _restarAtEnable;
    public float _delay;
    public bool _unscaleTime;
    public Color _initColor;
    public float _dt;

    protected override void OnEnable()
    {
        if (_restarAtEnable) _dt = 0;
    }

    protected override void Start()
    {
        if (_image != null) _initColor = _image.color;
        else if (_text != null) _initColor = _text.color;
    }

    protected override void Update()
    {
        _dt += _unscaleTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_dt < _delay) return;
        // The delay is taken off so the first leg begins at weight 0: with _delay 1, _time 2 and
        // _dt 2 the weight is 0.5.
        float w = Legs.Weight(_dt - _delay, _time, _count, _pingPong);
        var c = new Color(_initColor.r + (_target.r - _initColor.r) * w, _initColor.g + (_target.g - _initColor.g) * w,
            _initColor.b + (_target.b - _initColor.b) * w, _initColor.a + (_target.a - _initColor.a) * w);
        if (_image != null) _image.color = c;
        if (_text != null) _text.color = c;
    }
}
