using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The drag area of a garage stage: a sideways drag turns the model on display, with inertia that dies
/// away after release. On the desktop the mouse wheel over the area and the left/right keys give it a push too.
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

    /// <summary>Inches per second one wheel notch or one second of a held key adds.</summary>
    public float wheelPush = 6f;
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
            float keys = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.E) ? 1f : 0f) -
                         (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.Q) ? 1f : 0f);
            if (keys != 0) currentSpeed += keys * keyPush * dt * 10f;
            currentSpeed += (0 - currentSpeed) * t;
        }
        if (_target.IsAlive() && currentSpeed != 0)
            _target!.Rotate(new Vector3(0, -1, 0), dt * currentSpeed * rotSpeedScalar, Space.Self);
    }
}
