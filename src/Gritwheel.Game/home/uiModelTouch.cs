using Gritwheel.Engine;

namespace Gritwheel.Game.Home;

/// <summary>
/// The drag area of a garage stage: a sideways drag turns the model on display, with inertia that dies
/// away after release. On the desktop the mouse wheel over the area, the Q/E keys and a gamepad stick give it a push too.
/// </summary>
public class uiModelTouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>Degrees of turn per inch of drag.</summary>
    public float rotSpeedScalar = 45f;
    public Transform? _target;
    public bool _bPointerDown;
    public Vector2 _vecPointerDown;
    /// <summary>Smoothed drag speed in inches per second; right is positive.</summary>
    public float currentSpeed;

    /// <summary>Inches per second one wheel notch adds, and the push of a held key or stick (about 120 degrees a second).</summary>
    public float wheelPush = 2f;
    public float keyPush = 4f;

    protected override void Awake()
    {
        currentSpeed = 0;
        _bPointerDown = false;
    }

    public void Stop() => currentSpeed = 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        _bPointerDown = true;
        _vecPointerDown = eventData.pressPosition;
        currentSpeed = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => _bPointerDown = false;

    public void OnScroll(PointerEventData eventData) => currentSpeed += eventData.scrollDelta.Y * wheelPush;

    protected override void Update() => Step(Time.deltaTime, Input.mousePosition);

    /// <summary>One frame of turning with the pointer at <paramref name="pointer"/> (screen pixels).</summary>
    public void Step(float dt, Vector2 pointer)
    {
        if (dt <= 0) return;
        float t = Math.Clamp(dt * 1.5f, 0f, 1f);
        if (_bPointerDown)
        {
            float dpi = Screen.dpi > 0 ? Screen.dpi : 96f;
            float d = (pointer.X - _vecPointerDown.X) / dpi;
            _vecPointerDown = pointer;
            float v = d / dt;
            currentSpeed += (v - currentSpeed) * t;
        }
        else
        {
            // Q and E, not the arrows: those move the keyboard focus between the screen's buttons.
            float keys = (Input.GetKey(KeyCode.E) ? 1f : 0f) - (Input.GetKey(KeyCode.Q) ? 1f : 0f);
            // Either stick of the first pad turns it too; a small dead zone keeps a resting stick still.
            int pad = Gamepads.first;
            if (pad >= 0)
            {
                float stick = Gamepads.GetAxis(pad, GamepadAxis.RightStickX);
                if (MathF.Abs(stick) < 0.2f) stick = Gamepads.GetAxis(pad, GamepadAxis.LeftStickX);
                if (MathF.Abs(stick) >= 0.2f) keys += stick;
            }
            if (keys != 0) currentSpeed += keys * keyPush * dt;
            currentSpeed += (0 - currentSpeed) * t;
        }
        if (_target.IsAlive() && currentSpeed != 0)
            _target!.Rotate(new Vector3(0, -1, 0), dt * currentSpeed * rotSpeedScalar, Space.Self);
    }
}
