namespace Gritwheel.Engine;

public enum HumanBodyBones
{
    Hips, LeftUpperLeg, RightUpperLeg, LeftLowerLeg, RightLowerLeg, LeftFoot, RightFoot,
    Spine, Chest, UpperChest, Neck, Head, LeftShoulder, RightShoulder, LeftUpperArm, RightUpperArm,
    LeftLowerArm, RightLowerArm, LeftHand, RightHand, LeftToes, RightToes, Jaw, LastBone,
}

/// <summary>Which bone path (below the animator's object) plays each human bone.</summary>
public sealed class Avatar : Object
{
    private readonly Dictionary<HumanBodyBones, string> _map = new();

    public Avatar() { name = "Avatar"; }

    public bool isHuman => _map.ContainsKey(HumanBodyBones.Hips);
    public bool isValid => _map.Count > 0;

    public static Avatar Humanoid(params (HumanBodyBones bone, string path)[] bones)
    {
        var a = new Avatar();
        foreach (var (b, p) in bones) a._map[b] = p;
        return a;
    }

    public Avatar Map(HumanBodyBones bone, string path) { _map[bone] = path; return this; }

    public bool TryGetPath(HumanBodyBones bone, out string path) => _map.TryGetValue(bone, out path!);
}

/// <summary>Bends a root–middle–end bone chain so the end reaches a target (or points at it when too far).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Rotates <paramref name="upper"/> and <paramref name="lower"/> (world space) so <paramref name="end"/> sits at
    /// <paramref name="target"/>. The chain keeps bending in its current plane; a straight chain bends toward
    /// <paramref name="bendHint"/>. An unreachable target gets the chain fully stretched toward it.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint)
    {
        var a = upper.position; var b = lower.position; var c = end.position;
        float lab = (b - a).Length(), lbc = (c - b).Length();
        if (lab < 1e-5f || lbc < 1e-5f) return;
        var toTarget = target - a;
        float lat = Math.Clamp(toTarget.Length(), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

        // The bend plane's normal, from the current pose or the hint.
        var axis = Vector3.Cross(b - a, c - b);
        // From straight, a positive turn about hint × reach swings the end away from the hint, so the middle joint goes toward it.
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(bendHint, c - a);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(Vector3.UnitY, c - a);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitX;
        axis = Vector3.Normalize(axis);

        // 1. Open or close the middle joint so the root-to-end distance is right (law of cosines).
        float current = Angle(a - b, c - b);
        float wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - lat * lat) / (2 * lab * lbc), -1f, 1f));
        // Rotating by +delta about axis around b moves c away from a when the chain bends that way.
        var turn = Quaternion.CreateFromAxisAngle(axis, -(wanted - current));
        var cTry = b + Vector3.Transform(c - b, turn);
        if (MathF.Abs(Angle(a - b, cTry - b) - wanted) > 1e-3f) turn = Quaternion.CreateFromAxisAngle(axis, wanted - current);
        lower.rotation = turn * lower.rotation;

        // 2. Swing the whole chain about the root so the end points at the target.
        c = end.position;
        if (toTarget.LengthSquared() > 1e-10f)
        {
            var swing = Quat.FromToRotation(c - a, toTarget);
            upper.rotation = swing * upper.rotation;
        }
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        float d = u.Length() * v.Length();
        return d < 1e-10f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }
}
