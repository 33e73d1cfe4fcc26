namespace Gritwheel.Game.Motion;

/// <summary>The leg timing shared by the move, scale and colour animators.</summary>
public static class Legs
{
    /// <summary>
    /// How far from start (0) toward target (1) the value is after <paramref name="elapsed"/> seconds of
    /// legs of <paramref name="time"/> seconds; <paramref name="count"/> is the last leg's index (negative: endless).
    /// </summary>
    public static float Weight(float elapsed, float time, int count, bool pingPong)
    {
        if (time <= 0 || float.IsNaN(elapsed)) return count >= 0 && pingPong && (count & 1) == 1 ? 0f : 1f;
        double k = Math.Floor(elapsed / time);
        float f = (float)((elapsed - k * time) / time);
        if (count < 0 || k <= count)
        {
            bool back = pingPong && ((long)k & 1) == 1;
            return back ? 1f - f : f;
        }
        return pingPong && (count & 1) == 1 ? 0f : 1f;
    }
}
