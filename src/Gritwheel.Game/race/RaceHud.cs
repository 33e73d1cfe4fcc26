using Gritwheel.Engine;

namespace Gritwheel.Game.Race;

/// <summary>The race display's arithmetic: gauges, the needle, the arrows toward riders behind.</summary>
public static class RaceHud
{
    /// <summary>The finish bar: how much of the road from the start marker to the finish line is behind the rider.</summary>
    public static float DistanceFill(float distanceToFinish, float finishZ, float startZ)
    {
        float length = finishZ - startZ;
        if (length <= 0 || !float.IsFinite(distanceToFinish)) return 1f;
        return 1f - MathF.Min(1f, distanceToFinish / length);
    }

    /// <summary>Full nitro cells and the "X" count for <paramref name="seconds"/> of nitro at <paramref name="n2oTime"/> seconds a cell.</summary>
    public static int NitroCount(float seconds, float n2oTime) => n2oTime <= 0 ? 0 : (int)MathF.Floor(seconds / n2oTime);

    /// <summary>Fill of nitro cell <paramref name="i"/>: full below the count, empty above, partly filled at it.</summary>
    public static float NitroCellFill(int i, float seconds, float n2oTime)
    {
        int count = NitroCount(seconds, n2oTime);
        if (i < count) return 1f;
        if (i > count || n2oTime <= 0) return 0f;
        return seconds % n2oTime * 0.674f / n2oTime + 0.095f;
    }

    /// <summary>The needle's target: 0 at rest, −180 degrees at the speed limit.</summary>
    public static float NeedleTarget(float curSpeed, float speedLimit) =>
        speedLimit <= 0 ? 0 : -curSpeed / speedLimit * 180f;

    /// <summary>Moves the needle toward its target the short way round, by min(1, dt × 3.5) of the gap.</summary>
    public static float NeedleStep(float angle, float target, float dt)
    {
        float diff = Mathf.DeltaAngle(angle, target);
        return angle + diff * MathF.Min(1f, dt * 3.5f);
    }

    /// <summary>
    /// Where the arrow for a rider behind the camera goes: x along the bottom of its parent (left for riders
    /// on the left), its z turn, and its alpha (fading as the rider drops back to <paramref name="maxBehind"/>).
    /// </summary>
    public static (float x, float angle, float alpha) Arrow(float dx, float dz, float halfWidth, float maxBehind)
    {
        float yaw = MathF.Atan2(dx, dz) * Mathf.Rad2Deg;
        if (yaw < 0) yaw += 360f;
        float a = MathF.Min(1f, MathF.Abs(yaw - 180f) / 70f);
        float x = a * halfWidth;
        float inner = 180f - a * 70f;
        if (dx < 0) { x = -x; inner = -inner; }
        float alpha = maxBehind == 0 ? 1f : 1f - dz / maxBehind;
        return (x, -inner, alpha);
    }
}
