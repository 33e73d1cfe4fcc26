/*
 * Steps uiModelTouch by hand: the constructor points it at a bare model and disables it, and each
 * test then passes in pointer events, a scroll or Step calls with a chosen time step and pointer
 * position. Results are read from currentSpeed and from the model's rotation. No test runs a
 * frame, so the speed changes only through these calls.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Turning a garage model: the drag speed, the inertia after release, a press that stops it, the wheel.</summary>
public sealed class ModelTouchTests : GameTestBase
{
    private readonly uiModelTouch _touch;
    private readonly Transform _model;

    public ModelTouchTests()
    {
        _model = new GameObject("model").transform;
        _touch = new GameObject("touch").AddComponent<uiModelTouch>();
        _touch._target = _model;
        _touch.enabled = false; // stepped by hand with chosen pointer positions
    }

    private static PointerEventData Press(float x) => new() { position = new Vector2(x, 100), pressPosition = new Vector2(x, 100) };

    private float Yaw() => _model.localEulerAngles.Y;

    [Fact]
    public void A_drag_to_the_right_turns_the_model_the_other_way_round_its_up_axis_and_speeds_up_smoothly()
    {
        float dpi = Screen.dpi;
        _touch.OnPointerDown(Press(100));
        float dt = 0.1f;
        _touch.Step(dt, new Vector2(100 + dpi, 100)); // one inch in a tenth of a second: 10 in/s
        // The speed moves toward 10 by the fraction 1.5 x dt.
        Assert.Equal(10f * 0.15f, _touch.currentSpeed, 3);
        // The speed is now 10 x 0.15 = 1.5, so the expected turn is 0.1 x 1.5 x rotSpeedScalar.
        // This compares the size of the turn; the dot product with the X axis below checks its
        // direction.
        float turned = Quat.Angle(System.Numerics.Quaternion.Identity, _model.localRotation);
        Assert.Equal(dt * _touch.currentSpeed * _touch.rotSpeedScalar, turned, 2);
        Assert.True(Vector3.Dot(_model.forward, Vector3.UnitX) < 0, "a drag to the right turns the front to the left");
    }

    [Fact]
    public void After_release_the_turn_slows_to_a_stop_and_a_new_press_stops_it_at_once()
    {
        _touch.currentSpeed = 8f;
        _touch.OnPointerUp(Press(0));
        float last = _touch.currentSpeed;
        for (int i = 0; i < 30; i++)
        {
            _touch.Step(1f / 30f, Vector2.Zero);
            Assert.True(_touch.currentSpeed < last && _touch.currentSpeed > 0);
            last = _touch.currentSpeed;
        }
        // Each step of 1/30 s takes away 1.5 / 30 = 0.05 of the speed, so 30 steps leave 8 x
        // 0.95^30, about 1.72.
        Assert.InRange(_touch.currentSpeed, 8f * MathF.Pow(1 - 0.05f, 30) - 0.01f, 8f * MathF.Pow(1 - 0.05f, 30) + 0.01f);
        _touch.OnPointerDown(Press(50));
        Assert.Equal(0f, _touch.currentSpeed);
    }

    [Fact]
    public void The_stunt_stop_and_the_wheel_set_the_speed()
    {
        _touch.OnScroll(new PointerEventData { scrollDelta = new Vector2(0, 2) });
        Assert.Equal(2 * _touch.wheelPush, _touch.currentSpeed);
        _touch.Stop();
        Assert.Equal(0f, _touch.currentSpeed);
    }
}
