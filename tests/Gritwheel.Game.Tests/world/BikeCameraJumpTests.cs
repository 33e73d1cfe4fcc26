/*
 * Drives a real motorbike over a jump pad's effect and watches the chase camera's height frame by
 * frame. The bike first rides for 3 s, then gets the pad's values added to its speed and turn
 * rate, and loses them when the pad's time is up. The largest camera step is collected on the way
 * and judged after the landing.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>The shipped chase camera behind a shipped motorbike thrown up by a jump pad, at the game's 60 Hz.</summary>
public sealed class BikeCameraJumpTests : BikeTestBase
{
    private const float Hz60 = 1f / 60f;
    private const uint JumpPad = 50010;

    public override void Dispose()
    {
        // The marker is held in a static field, so it is cleared here lest the next test's camera
        // find it.
        CameraPos.inst = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(110f)]
    [InlineData(250f)] // the fastest motorbike on a nitro: it rises faster than 0.5 m a frame
    public void Through_a_jump_pad_and_the_landing_the_height_moves_smoothly_and_settles(float kmh)
    {
        Assert.True(StatusData.Preload());
        var pad = StatusData.GetData(JumpPad)!;
        var cam = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
        var bike = SpawnBike(kmh: kmh);
        cam.BindMoto(bike.transform);
        bike.SetAccel(1);
        for (int i = 0; i < 180; i++) GameLoop.Step(Hz60);
        float riding = bike.transform.position.Y + cam.heightOffsetNormal;
        Assert.InRange(cam.transform.position.Y, riding - 0.3f, riding + 0.3f);

        // The pad's push, as the rider's status adds it and takes it back.
        bike.speedAdd.Y += pad._speedAddY;
        bike.yDirRate += pad._yDirRate;
        float prev = cam.transform.position.Y, worstStep = 0f, top = 0f, padLeft = pad._time;
        bool flew = false, landed = false;
        float sinceLanding = 0f;
        for (int i = 0; i < 60 * 8 && !(landed && sinceLanding >= 1f); i++)
        {
            GameLoop.Step(Hz60);
            // The countdown sits inside the condition, so the push is taken back exactly once, in
            // the frame the time runs out.
            if (padLeft > 0f && (padLeft -= Hz60) <= 0f)
            {
                bike.speedAdd.Y -= pad._speedAddY;
                bike.yDirRate -= pad._yDirRate;
            }
            float y = cam.transform.position.Y;
            worstStep = MathF.Max(worstStep, MathF.Abs(y - prev));
            prev = y;
            top = MathF.Max(top, bike.transform.position.Y);
            // Standing on the ground counts as a landing only after a flight and with the pad's
            // push gone.
            if (!bike.grounded) flew = true;
            else if (flew && padLeft <= 0f) landed = true;
            if (landed) sinceLanding += Hz60;
        }
        Assert.True(landed, "the bike came down");
        Assert.True(top > 4f, $"the pad threw the bike only {top:0.##} m up");
        Assert.True(worstStep <= 0.5f, $"the camera's height jumped {worstStep:0.##} m in one frame");
        riding = bike.transform.position.Y + cam.heightOffsetNormal;
        Assert.InRange(cam.transform.position.Y, riding - 1f, riding + 1f);
    }
}
