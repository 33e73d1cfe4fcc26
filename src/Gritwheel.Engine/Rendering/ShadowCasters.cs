namespace Gritwheel.Engine;

/// <summary>
/// Which renderers the shadow pass draws: only those whose shadow can reach what the camera sees. A caster's
/// shadow lies along the sun's direction from it, down to about the ground below it, so its box swept that way
/// must touch the view; flat ground casts onto nothing but itself.
/// </summary>
public static class ShadowCasters
{
    /// <summary>Thinner than this (in metres), a mesh is ground: its shadow would fall on itself.</summary>
    public const float FlatHeight = 0.05f;

    /// <summary>How far below its own box a caster's shadow may still land (a rider in a jump, a slope).</summary>
    public const float DropBelow = 3f;

    /// <summary>The six planes of a camera's view volume (inside: dot(plane, (p, 1)) >= 0), in the engine's frame.</summary>
    public static void ViewPlanes(Camera cam, Span<Vector4> planes)
    {
        var m = cam.worldToCameraMatrix * cam.projectionMatrix;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>True when the shadow of a caster with world box <paramref name="box"/>, lit along
    /// <paramref name="sunForward"/> (engine frame, pointing from the sun), can land inside the view.</summary>
    public static bool CastsIntoView(Bounds box, Vector3 sunForward, ReadOnlySpan<Vector4> planes)
    {
        if (box.size.Y < FlatHeight) return false;
        float down = -sunForward.Y;
        if (down < 0.05f) down = 0.05f; // a sun at the horizon: long shadows, bounded by the sweep's length
        // From the box's top to the ground a little below its bottom, along the light.
        float length = MathF.Min((box.size.Y + DropBelow) / down, 200f);
        var swept = box;
        var shifted = box;
        shifted.center += sunForward * length;
        swept.Encapsulate(shifted);
        return Touches(swept, planes);
    }

    private static bool Touches(Bounds b, ReadOnlySpan<Vector4> planes)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float s = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (s + r < 0) return false;
        }
        return true;
    }
}
