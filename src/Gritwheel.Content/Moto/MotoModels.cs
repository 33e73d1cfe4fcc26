/*
 * Describes the six motorbikes as data and turns a MotoStyle into three meshes: body, fork and
 * wheel. The small dimension methods (head, seat, pegs, grips, lamp, exhaust tip) are the shared
 * measure: the mesh methods build around them, and MotoContent and MotoEffects place the rider's
 * points and the particles by them, so a changed number moves both. The mesh methods feed boxes,
 * bars and cylinders to a MeshBuilder whose transform applies to whatever is added next, so it
 * must be put back after each tilted part. Sub-meshes must come in the order of the materials that
 * MotoContent assigns.
 */
using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>The look of one motorbike of the garage, from a plain dirt bike up to the special machine.</summary>
public sealed record MotoStyle(
    string Name,
    MotoShape Shape,
    Color Paint,
    Color Accent,
    Color Frame,
    Color Seat,
    Color Rim,
    Color Jacket,
    Color Helmet,
    float WheelRadius,
    float FrontZ,
    float RearZ,
    float EngineHz,
    bool Glow = false);

/// <summary>
/// Selects both the geometry and the dimensions. A new member would get the default dimensions from
/// the switch expressions below, but Body has no default case, so it would have only the common
/// parts, without tank or seat, until a case is added.
/// </summary>
public enum MotoShape { Dirt, Naked, Sport, Cruiser, Super, Special }

/// <summary>Meshes of the motorbikes: body, fork with handlebar, wheels. Model space: +z forward, ground at y 0.</summary>
public static class MotoModels
{
    /// <summary>
    /// Colours of parts that look alike whatever the style. They are built into the mesh, which is
    /// why the lit materials are plain white.
    /// </summary>
    private static readonly Color Dark = Color.Hex("#23242a");
    private static readonly Color Metal = Color.Hex("#5b5e68");
    private static readonly Color Chrome = Color.Hex("#d6dae0");
    private static readonly Color Rubber = Color.Hex("#18181c");
    private static readonly Color Glass = Color.Hex("#9fc4e6");

    /// <summary>The six rows of the motorbike table, in order.</summary>
    public static readonly MotoStyle[] Styles =
    {
        new("moto1", MotoShape.Dirt, Color.Hex("#e8702a"), Color.Hex("#f4f1ea"), Color.Hex("#3a3c44"), Color.Hex("#202126"), Color.Hex("#c9ccd2"), Color.Hex("#2c6fd6"), Color.Hex("#f4f4f1"), 0.34f, 0.74f, -0.70f, 62f),
        new("moto2", MotoShape.Naked, Color.Hex("#2f9e5b"), Color.Hex("#f2c230"), Color.Hex("#2a2b31"), Color.Hex("#3a2a22"), Color.Hex("#b8bcc4"), Color.Hex("#d94a32"), Color.Hex("#f2c230"), 0.31f, 0.72f, -0.70f, 52f),
        new("moto3", MotoShape.Sport, Color.Hex("#1f64d8"), Color.Hex("#f4f4f0"), Color.Hex("#30323a"), Color.Hex("#1c1d22"), Color.Hex("#2b2c33"), Color.Hex("#f2b31a"), Color.Hex("#101114"), 0.30f, 0.76f, -0.72f, 70f),
        new("moto4", MotoShape.Cruiser, Color.Hex("#7a1f2b"), Color.Hex("#d9b36a"), Color.Hex("#1d1d22"), Color.Hex("#4a2e1e"), Color.Hex("#d6dae0"), Color.Hex("#38a3a5"), Color.Hex("#d9b36a"), 0.32f, 0.92f, -0.78f, 40f),
        new("moto5", MotoShape.Super, Color.Hex("#d8262f"), Color.Hex("#101114"), Color.Hex("#2a2b31"), Color.Hex("#17181c"), Color.Hex("#e2b43a"), Color.Hex("#f4f4f0"), Color.Hex("#d8262f"), 0.30f, 0.78f, -0.74f, 78f),
        new("moto6", MotoShape.Special, Color.Hex("#151723"), Color.Hex("#34e6ff"), Color.Hex("#2b2e3e"), Color.Hex("#0e0f16"), Color.Hex("#ff3df0"), Color.Hex("#8a4dff"), Color.Hex("#34e6ff"), 0.32f, 0.80f, -0.78f, 86f, Glow: true),
    };

    /// <summary>Height of the steering head above the ground, per shape.</summary>
    public static float HeadHeight(MotoStyle s) => s.Shape switch
    {
        MotoShape.Dirt => 1.0f,
        MotoShape.Cruiser => 0.86f,
        MotoShape.Sport or MotoShape.Super => 0.86f,
        MotoShape.Special => 0.84f,
        _ => 0.92f,
    };

    /// <summary>Where the steering axis meets the ground line (the fork pivot), z.</summary>
    public static float HeadZ(MotoStyle s) => s.FrontZ - (s.Shape == MotoShape.Cruiser ? 0.34f : 0.14f);

    /// <summary>
    /// Also the reference height for the tank, tail, tail light and number plate in Body, so
    /// raising a seat lifts those with it. MotoContent puts the rider's "Seat" point 0.03 above
    /// this.
    /// </summary>
    public static float SeatHeight(MotoStyle s) => s.Shape switch
    {
        MotoShape.Dirt => 0.98f,
        MotoShape.Cruiser => 0.72f,
        MotoShape.Special => 0.86f,
        _ => 0.90f,
    };

    /// <summary>
    /// Negative, so behind the middle of the bike; the cruiser's rider sits 0.06 further back.
    /// </summary>
    public static float SeatZ(MotoStyle s) => s.Shape == MotoShape.Cruiser ? -0.38f : -0.32f;

    /// <summary>
    /// Builds the parts common to the shapes, then those of the shape, then exhaust and small
    /// parts. The result has three sub-meshes, matched by position to the three body materials:
    /// painted parts, tail light, accent glow.
    /// </summary>
    public static Mesh Body(MotoStyle s)
    {
        var b = new MeshBuilder();
        var paint = s.Paint;
        var paintDark = Shade(paint, 0.7f);
        float seatY = SeatHeight(s), seatZ = SeatZ(s), headY = HeadHeight(s), headZ = HeadZ(s);
        float r = s.WheelRadius;

        // Engine block and frame spine from the steering head back to the seat.
        b.Box(new Vector3(0, 0.5f, 0.02f), new Vector3(0.32f, 0.34f, 0.46f), Metal);
        b.Box(new Vector3(0, 0.42f, 0.02f), new Vector3(0.38f, 0.12f, 0.34f), Dark);
        // Four fins at heights 0.56, 0.62, 0.68 and 0.74, standing out a little wider than the
        // engine block.
        for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.56f + i * 0.06f, 0.2f), new Vector3(0.36f, 0.02f, 0.08f), Chrome); // cooling fins
        // Both ends follow the shape's head and seat, so the frame fits without numbers of its
        // own. For moto1 it runs from height 0.92 at z 0.58 to height 0.86 at z -0.22.
        Beam(b, new Vector3(0, headY - 0.08f, headZ - 0.02f), new Vector3(0, seatY - 0.12f, seatZ + 0.1f), 0.06f, s.Frame);
        Beam(b, new Vector3(0, headY - 0.14f, headZ), new Vector3(0, 0.36f, 0.16f), 0.05f, s.Frame);
        // Swing arm to the rear axle, with a shock absorber.
        foreach (int side in new[] { -1, 1 })
            Beam(b, new Vector3(side * 0.12f, 0.42f, -0.16f), new Vector3(side * 0.12f, r, s.RearZ), 0.045f, Metal);
        // A single shock absorber, set off to the right, its upper end tucked under the seat.
        Beam(b, new Vector3(0.1f, 0.5f, -0.22f), new Vector3(0.1f, seatY - 0.16f, seatZ + 0.05f), 0.035f, s.Accent);

        // Heights are mostly given relative to seatY, so a shape can be raised or lowered through
        // SeatHeight. Fixed heights belong to parts that line up with the engine, which does not
        // move.
        switch (s.Shape)
        {
            case MotoShape.Dirt:
                b.Ellipsoid(new Vector3(0, seatY - 0.02f, 0.12f), new Vector3(0.16f, 0.11f, 0.26f), 10, paint);
                b.Box(new Vector3(0, seatY - 0.04f, -0.34f), new Vector3(0.26f, 0.07f, 0.72f), s.Seat);
                foreach (int side in new[] { -1, 1 }) // radiator shrouds
                    b.Box(new Vector3(side * 0.17f, seatY - 0.16f, 0.16f), new Vector3(0.04f, 0.2f, 0.3f), s.Accent);
                // Tilted parts are made by moving the builder's origin to the part and adding it
                // at zero, so it turns about its own middle.
                b.transform = MeshBuilder.TRS(new Vector3(0, seatY + 0.02f, s.RearZ + 0.06f), Quat.Euler(-14f, 0, 0));
                b.Box(Vector3.Zero, new Vector3(0.2f, 0.03f, 0.5f), paint); // high rear fender
                // Without this reset, the exhaust, pegs and plate added after the switch would be
                // tilted and shifted too.
                b.transform = Matrix4x4.Identity;
                break;
            case MotoShape.Naked:
                b.Ellipsoid(new Vector3(0, seatY + 0.02f, 0.16f), new Vector3(0.2f, 0.14f, 0.28f), 12, paint);
                b.Box(new Vector3(0, seatY + 0.1f, 0.16f), new Vector3(0.08f, 0.04f, 0.42f), s.Accent);
                b.Box(new Vector3(0, seatY - 0.02f, -0.34f), new Vector3(0.28f, 0.08f, 0.56f), s.Seat);
                b.Box(new Vector3(0, seatY - 0.14f, -0.36f), new Vector3(0.3f, 0.16f, 0.4f), paintDark);
                b.transform = MeshBuilder.TRS(new Vector3(0, seatY - 0.06f, s.RearZ + 0.1f), Quat.Euler(-18f, 0, 0));
                b.Box(Vector3.Zero, new Vector3(0.2f, 0.03f, 0.36f), paintDark);
                b.transform = Matrix4x4.Identity;
                break;
            case MotoShape.Sport:
            // Sport and super share this body; the super adds its stripe and winglets at the end.
            case MotoShape.Super:
                b.Ellipsoid(new Vector3(0, seatY + 0.02f, 0.12f), new Vector3(0.21f, 0.13f, 0.28f), 12, paint);
                b.Box(new Vector3(0, seatY - 0.02f, -0.3f), new Vector3(0.26f, 0.07f, 0.42f), s.Seat);
                // Side fairings down to the engine, a belly pan, and a pointed tail.
                foreach (int side in new[] { -1, 1 })
                {
                    // Yaw and roll are multiplied by side, so the left panel is the mirror image
                    // of the right one rather than a copy leaning the same way.
                    b.transform = MeshBuilder.TRS(new Vector3(side * 0.19f, 0.62f, 0.3f), Quat.Euler(0, side * 6f, side * -8f));
                    b.Box(Vector3.Zero, new Vector3(0.04f, 0.38f, 0.62f), paint);
                    // Still in the tilted frame of the panel. The panel reaches 0.02 from its
                    // middle and the strip 0.03, so the strip stands 0.01 proud and does not
                    // flicker against the paint.
                    b.Box(new Vector3(side * 0.02f, -0.02f, 0f), new Vector3(0.02f, 0.07f, 0.5f), s.Accent);
                }
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, 0.36f, 0.1f), new Vector3(0.34f, 0.06f, 0.5f), paintDark);
                b.transform = MeshBuilder.TRS(new Vector3(0, seatY + 0.04f, -0.66f), Quat.Euler(-10f, 0, 0));
                b.Ramp(Vector3.Zero, new Vector3(0.26f, 0.16f, 0.44f), paint);
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, seatY + 0.1f, -0.62f), new Vector3(0.05f, 0.02f, 0.36f), s.Accent);
                if (s.Shape == MotoShape.Super)
                {
                    b.Box(new Vector3(0, seatY + 0.16f, 0.12f), new Vector3(0.06f, 0.02f, 0.5f), s.Accent); // racing stripe
                    foreach (int side in new[] { -1, 1 }) // winglets
                    {
                        b.transform = MeshBuilder.TRS(new Vector3(side * 0.26f, 0.74f, 0.52f), Quat.Euler(0, 0, side * -12f));
                        b.Box(Vector3.Zero, new Vector3(0.14f, 0.02f, 0.14f), s.Accent);
                    }
                    b.transform = Matrix4x4.Identity;
                }
                break;
            case MotoShape.Cruiser:
                b.Ellipsoid(new Vector3(0, seatY + 0.12f, 0.16f), new Vector3(0.2f, 0.13f, 0.34f), 12, paint);
                b.Box(new Vector3(0, seatY + 0.22f, 0.16f), new Vector3(0.05f, 0.02f, 0.46f), Chrome);
                b.Box(new Vector3(0, seatY - 0.02f, -0.38f), new Vector3(0.36f, 0.1f, 0.44f), s.Seat);
                b.Box(new Vector3(0, seatY + 0.12f, -0.6f), new Vector3(0.3f, 0.2f, 0.06f), s.Seat); // backrest
                // V-twin cylinders and deep fenders.
                foreach (int side in new[] { -1, 1 })
                {
                    // Here side means front and back, not left and right: one cylinder sits at z
                    // 0.12 leaning forward, the other at z -0.08 leaning back, which opens the V
                    // upwards.
                    b.transform = MeshBuilder.TRS(new Vector3(0, 0.62f, 0.02f + side * 0.1f), Quat.Euler(side * 28f, 0, 0));
                    b.Cylinder(Vector3.Zero, 0.1f, 0.28f, 10, Chrome);
                }
                b.transform = Matrix4x4.Identity;
                b.transform = MeshBuilder.TRS(new Vector3(0, r + 0.18f, s.RearZ + 0.02f), Quat.Euler(-8f, 0, 0));
                b.Box(Vector3.Zero, new Vector3(0.26f, 0.05f, 0.62f), paint);
                b.transform = Matrix4x4.Identity;
                foreach (int side in new[] { -1, 1 }) // saddlebags
                    b.Box(new Vector3(side * 0.24f, 0.6f, s.RearZ + 0.2f), new Vector3(0.12f, 0.24f, 0.4f), s.Seat);
                break;
            case MotoShape.Special:
                // A low, sharp hull with glowing seams.
                b.transform = MeshBuilder.TRS(new Vector3(0, 0.66f, 0.0f), Quat.Euler(-4f, 0, 0));
                // The hull is 0.42 wide; the glowing seams further down are placed to suit that
                // width, so change them together.
                b.Box(Vector3.Zero, new Vector3(0.42f, 0.3f, 1.2f), paint);
                b.transform = MeshBuilder.TRS(new Vector3(0, 0.84f, 0.36f), Quat.Euler(-16f, 0, 0));
                b.Ramp(Vector3.Zero, new Vector3(0.4f, 0.18f, 0.6f), paint);
                b.transform = MeshBuilder.TRS(new Vector3(0, seatY + 0.06f, -0.66f), Quat.Euler(-12f, 0, 0));
                b.Ramp(Vector3.Zero, new Vector3(0.36f, 0.2f, 0.5f), paint);
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, seatY, -0.3f), new Vector3(0.28f, 0.06f, 0.44f), s.Seat);
                foreach (int side in new[] { -1, 1 }) // disc covers over the rear wheel
                {
                    // Cylinders stand along y; a quarter turn about z lays this one along the
                    // axle.
                    b.transform = MeshBuilder.TRS(new Vector3(side * 0.13f, r, s.RearZ), Quat.Euler(0, 0, 90f));
                    // A factor above 1 lightens the near-black paint, so that the cover stands out
                    // from the hull.
                    b.Cylinder(Vector3.Zero, r * 0.72f, 0.02f, 18, Shade(paint, 1.6f));
                    b.transform = Matrix4x4.Identity;
                }
                break;
        }

        // Exhaust: header down along the engine, then the silencer(s).
        int pipes = s.Shape is MotoShape.Super or MotoShape.Cruiser or MotoShape.Special ? 2 : 1;
        // MotoEffects.Add uses the same rule to place smoke and flames; keep the two alike.
        for (int p = 0; p < pipes; p++)
        {
            float side = pipes == 2 ? (p == 0 ? -1f : 1f) : 1f;
            // The tip is the rear end of the silencer, and the same call places the smoke, so the
            // two stay together when a tip is moved.
            var (tip, up) = ExhaustTip(s, side);
            // The header is two bars meeting at height 0.36, z -0.2. The second ends 0.5 ahead of
            // the tip, near the front end of the silencer.
            Beam(b, new Vector3(side * 0.14f, 0.4f, 0.18f), new Vector3(side * 0.16f, 0.36f, -0.2f), 0.03f, Chrome);
            Beam(b, new Vector3(side * 0.16f, 0.36f, -0.2f), tip + new Vector3(0, 0, 0.5f) - up * 0.0f, 0.03f, Chrome);
            // The silencer is 0.5 long and centred 0.25 ahead of the tip, so its rear end comes
            // out at the tip. Ninety degrees would lay it flat; a higher tip tilts it. The dirt
            // bike's tip at 0.74 gives 90 - 13.6 = 76.4 degrees, the cruiser's at 0.42 gives 89.2.
            b.transform = MeshBuilder.TRS(tip + new Vector3(0, 0, 0.25f), Quat.Euler(90f - (tip.Y - 0.4f) * 40f, 0, 0));
            b.Frustum(Vector3.Zero, 0.07f, 0.06f, 0.5f, 10, s.Glow ? Metal : Chrome, Dark);
            b.transform = Matrix4x4.Identity;
        }
        // Footpegs and the chain guard.
        foreach (int side in new[] { -1, 1 }) b.Box(new Vector3(side * 0.22f, PegHeight(s), PegZ(s)), new Vector3(0.12f, 0.03f, 0.05f), Dark);
        // RearZ is negative, so the minus sign makes the length positive. For moto1 the guard is
        // centred at z -0.35 and is 0.63 long, on the left side.
        b.Box(new Vector3(-0.15f, r + 0.02f, s.RearZ * 0.5f), new Vector3(0.03f, 0.06f, -s.RearZ * 0.9f), Dark);
        // Number plate at the back.
        b.Box(new Vector3(0, seatY - 0.12f, s.RearZ - 0.08f), new Vector3(0.16f, 0.09f, 0.01f), Color.Hex("#f2f0e6"));

        // Lights and glowing parts: their own sub-meshes for emissive materials.
        b.NextSubMesh();
        // Plain white, as the red comes from the emissive material of this sub-mesh. The dirt
        // bike's lamp sits 0.2 ahead of the rear axle, the others' just behind it.
        b.Box(new Vector3(0, seatY - 0.04f, s.RearZ + (s.Shape == MotoShape.Dirt ? 0.2f : -0.02f)), new Vector3(0.14f, 0.05f, 0.03f), Color.white);
        // Started for bikes without glow as well, since the material list has three entries for
        // every style.
        b.NextSubMesh();
        if (s.Glow)
        {
            foreach (int side in new[] { -1, 1 })
            {
                // The hull's side is at 0.21 and the seam covers 0.209 to 0.221, so it touches the
                // hull and shows outside it. The tail seam below does the same at the tail's 0.18.
                b.Box(new Vector3(side * 0.215f, 0.6f, 0.0f), new Vector3(0.012f, 0.025f, 1.1f), Color.white);
                b.Box(new Vector3(side * 0.185f, seatY + 0.02f, -0.5f), new Vector3(0.012f, 0.02f, 0.46f), Color.white);
            }
        }
        else b.Box(new Vector3(0, 0.3f, 0.02f), new Vector3(0.01f, 0.01f, 0.01f), Color.white); // keeps the sub-mesh order
        return b.ToMesh(s.Name + "-body");
    }

    /// <summary>Fork legs, headlight, front fender and handlebar, around the fork pivot (its origin on the ground line).</summary>
    public static Mesh Fork(MotoStyle s)
    {
        var b = new MeshBuilder();
        float headY = HeadHeight(s);
        // The mesh is built around the pivot, not the middle of the bike, so the steering can turn
        // it in place. The axle then lies 0.14 ahead, or 0.34 on the cruiser; MotoContent sets the
        // front wheel by the same difference.
        float axleZ = s.FrontZ - HeadZ(s), r = s.WheelRadius;
        // Legs from the axle up to the top clamp.
        foreach (int side in new[] { -1, 1 })
            Beam(b, new Vector3(side * 0.09f, r, axleZ), new Vector3(side * 0.09f, headY + 0.08f, 0f), s.Shape == MotoShape.Cruiser ? 0.026f : 0.032f, s.Shape == MotoShape.Special ? Metal : Chrome);
        b.Box(new Vector3(0, headY + 0.06f, 0.0f), new Vector3(0.24f, 0.05f, 0.08f), Dark);
        b.Box(new Vector3(0, headY - 0.08f, 0.04f), new Vector3(0.22f, 0.04f, 0.07f), Dark);
        // Front fender just over the tyre.
        b.transform = MeshBuilder.TRS(new Vector3(0, r * 2f + (s.Shape == MotoShape.Dirt ? 0.18f : 0.03f), axleZ), Quat.Euler(s.Shape == MotoShape.Dirt ? 8f : 0f, 0, 0));
        // Measured from the top of the tyre at twice the radius: the dirt bike's fender rides 0.18
        // above it, the others' only 0.03.
        b.Box(Vector3.Zero, new Vector3(0.16f, 0.03f, s.Shape == MotoShape.Dirt ? 0.48f : 0.4f), s.Shape == MotoShape.Dirt ? s.Accent : s.Paint);
        b.transform = Matrix4x4.Identity;

        // GripPoint repeats this sum, and barZ too. Change them together, or the grips and the
        // rider's hands will leave the bar. The dirt bike gets 1.0 + 0.16 + 0.06 = 1.22, the
        // cruiser 0.86 + 0.16 + 0.18 = 1.20.
        float barY = headY + 0.16f + (s.Shape == MotoShape.Cruiser ? 0.18f : s.Shape == MotoShape.Dirt ? 0.06f : 0f);
        float barZ = s.Shape == MotoShape.Cruiser ? -0.16f : -0.06f;
        float half = s.Shape is MotoShape.Sport or MotoShape.Super ? 0.26f : 0.34f;
        // The clip-on bars end at barY - 0.12, which is headY + 0.04, the height GripPoint returns
        // for these two shapes.
        if (s.Shape is MotoShape.Sport or MotoShape.Super)
        {
            // Clip-ons under a full fairing with a screen.
            foreach (int side in new[] { -1, 1 }) Beam(b, new Vector3(side * 0.1f, headY + 0.05f, 0f), new Vector3(side * half, barY - 0.12f, barZ), 0.02f, Chrome);
            b.transform = MeshBuilder.TRS(new Vector3(0, headY + 0.02f, 0.1f), Quat.Euler(-28f, 0, 0));
            b.Box(Vector3.Zero, new Vector3(0.4f, 0.34f, 0.06f), s.Paint);
            // Added before the reset, so the screen leans back with the fairing and its position
            // is relative to it.
            b.Box(new Vector3(0, 0.22f, -0.02f), new Vector3(0.3f, 0.16f, 0.03f), Glass);
            b.transform = Matrix4x4.Identity;
        }
        else
        {
            Beam(b, new Vector3(-half, barY, barZ), new Vector3(half, barY, barZ), 0.018f, s.Shape == MotoShape.Special ? s.Accent : Chrome);
            // Two short risers join the top clamp to the bar; they lengthen by themselves when
            // barY goes up.
            foreach (int side in new[] { -1, 1 }) Beam(b, new Vector3(side * 0.08f, headY + 0.08f, 0f), new Vector3(side * 0.1f, barY, barZ), 0.02f, Chrome);
            if (s.Shape == MotoShape.Special)
            {
                b.transform = MeshBuilder.TRS(new Vector3(0, headY - 0.02f, 0.12f), Quat.Euler(-40f, 0, 0));
                b.Ramp(Vector3.Zero, new Vector3(0.36f, 0.14f, 0.34f), s.Paint);
                b.transform = Matrix4x4.Identity;
            }
            if (s.Shape == MotoShape.Dirt) b.Box(new Vector3(0, headY + 0.02f, 0.1f), new Vector3(0.22f, 0.2f, 0.04f), s.Accent); // number board
        }
        foreach (int side in new[] { -1, 1 })
        {
            // The same point as the rider's "Grip_L" or "Grip_R", so the hands close round the
            // rubber. The grip reaches 0.06 to either side of it, from x 0.24 to 0.36.
            var grip = GripPoint(s, side);
            Beam(b, grip - new Vector3(side * 0.06f, 0, 0), grip + new Vector3(side * 0.06f, 0, 0), 0.03f, Rubber);
            // Mirror on its stalk.
            Beam(b, grip - new Vector3(side * 0.04f, 0, 0), grip + new Vector3(side * 0.02f, 0.12f, 0.03f), 0.008f, Dark);
            b.Box(grip + new Vector3(side * 0.03f, 0.14f, 0.03f), new Vector3(0.08f, 0.045f, 0.015f), Dark);
        }
        // Headlight housing; its lens glows in the next sub-mesh.
        var lamp = LampPoint(s);
        // Only these shapes have a round lamp with a housing; the others carry two flat lenses on
        // the nose.
        if (s.Shape is MotoShape.Naked or MotoShape.Cruiser or MotoShape.Dirt)
        {
            b.transform = MeshBuilder.TRS(lamp, Quat.Euler(90f, 0, 0));
            // The quarter turn about x maps the cylinder's y to forward z, so -0.04 pushes the
            // housing back. It ends 0.01 ahead of the lamp point, and the lens, from 0.005 to
            // 0.025, closes its mouth.
            b.Cylinder(new Vector3(0, -0.04f, 0), s.Shape == MotoShape.Dirt ? 0.06f : 0.09f, 0.1f, 12, Dark);
            b.transform = Matrix4x4.Identity;
        }
        // The second sub-mesh takes the fork's emissive material, so only the lens may follow from
        // here on.
        b.NextSubMesh();
        b.transform = MeshBuilder.TRS(lamp + new Vector3(0, 0, 0.015f), Quat.Euler(90f, 0, 0));
        if (s.Shape is MotoShape.Sport or MotoShape.Super or MotoShape.Special)
        {
            // Drops the lamp frame set just above, because these boxes are placed with the full
            // lamp position; keeping it would add that position twice.
            b.transform = Matrix4x4.Identity;
            foreach (int side in new[] { -1, 1 }) b.Box(lamp + new Vector3(side * 0.07f, 0, 0), new Vector3(0.09f, 0.04f, 0.03f), Color.white);
        }
        else b.Cylinder(Vector3.Zero, s.Shape == MotoShape.Dirt ? 0.05f : 0.075f, 0.02f, 12, Color.white);
        b.transform = Matrix4x4.Identity;
        return b.ToMesh(s.Name + "-fork");
    }

    /// <summary>A wheel about its axle (the x axis): tyre, rim, spokes, disc.</summary>
    public static Mesh Wheel(MotoStyle s)
    {
        // Front and rear share this one mesh, centred on the axle so that it can spin about its
        // own origin.
        float r = s.WheelRadius;
        float tube = s.Shape == MotoShape.Dirt ? 0.075f : s.Shape == MotoShape.Cruiser ? 0.085f : 0.07f;
        // Tori and cylinders are made around y, and this quarter turn lays them on the x axis. The
        // knobs and spokes replace it for a while, so it is set again after each of those loops.
        var b = new MeshBuilder { transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
        // The far copy leaves out what is under a pixel there: the tread's knobs and thin wire spokes.
        bool far = b.detail < 1f;
        // Taking the tube off the radius puts the outer edge at exactly r: 0.265 + 0.075 = 0.34
        // for moto1. With the axle at WheelRadius the tyre then just touches the ground.
        b.Torus(Vector3.Zero, r - tube, tube, 20, 6, Rubber);
        if (s.Shape == MotoShape.Dirt && !far)
        {
            // Knobbly tread.
            for (int i = 0; i < 16; i++)
            {
                // Sixteen knobs, 22.5 degrees apart. Each is built at the top of the wheel and
                // turned about the axle; it stands 0.005 out of the tyre.
                b.transform = Matrix4x4.CreateRotationX(i * MathF.Tau / 16);
                b.Box(new Vector3(0, r - 0.01f, 0), new Vector3(0.12f, 0.03f, 0.04f), Rubber);
            }
            b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        }
        // Slightly larger than the tyre's inner edge, so no gap shows between them: for moto1 the
        // rim is 0.2125 and the tyre's inner edge 0.19.
        float rim = r - tube * 1.7f;
        // Left open at the ends, or the caps would hide the spokes.
        b.Cylinder(Vector3.Zero, rim, 0.05f, 16, s.Rim, caps: false);
        b.Cylinder(Vector3.Zero, 0.06f, 0.14f, 8, Chrome);
        // Twelve wire spokes for dirt and cruiser, none in their far copy, and three or five cast
        // ones that stay at a distance. With zero the loop below is skipped, so its division by
        // spokes is not reached.
        int spokes = s.Shape is MotoShape.Dirt or MotoShape.Cruiser ? (far ? 0 : 12) : s.Shape == MotoShape.Special ? 3 : 5;
        for (int i = 0; i < spokes; i++)
        {
            b.transform = Matrix4x4.CreateRotationX(i * MathF.Tau / spokes);
            // More than six spokes means wire: thin and chrome. Fewer means cast: broad and in the
            // rim colour. A cast wheel with seven or more spokes would need another test.
            float w = spokes > 6 ? 0.012f : 0.05f;
            // Runs from 0.04 above the axle, inside the hub of radius 0.06, out to the rim, so
            // neither end hangs free.
            b.Box(new Vector3(0, rim * 0.5f + 0.02f, 0), new Vector3(w, rim - 0.04f, spokes > 6 ? 0.012f : 0.03f), spokes > 6 ? Chrome : s.Rim);
        }
        b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        // The brake disc. The turn maps local y to -x, so it sits 0.06 to the left on both wheels.
        b.Cylinder(new Vector3(0, 0.06f, 0), rim * 0.6f, 0.012f, 14, Chrome);
        b.NextSubMesh();
        // A glowing ring just outside the rim. Without glow a cylinder too small to see takes its
        // place, so the second sub-mesh and its rim-coloured material still match up.
        if (s.Glow) b.Torus(Vector3.Zero, rim + 0.005f, 0.012f, 20, 4, Color.white);
        else b.Cylinder(Vector3.Zero, 0.001f, 0.001f, 3, Color.white, caps: false);
        return b.ToMesh(s.Name + "-wheel");
    }

    // --- named points the rider and the effects use --------------------------------------------

    public static Vector3 GripPoint(MotoStyle s, int side)
    {
        // The result is relative to the fork pivot, so it must be used under the fork, where it
        // turns with the steering. Side is -1 for left and 1 for right; both grips lie 0.3 from
        // the middle.
        float headY = HeadHeight(s);
        if (s.Shape is MotoShape.Sport or MotoShape.Super) return new Vector3(side * 0.3f, headY + 0.04f, -0.06f);
        float barY = headY + 0.16f + (s.Shape == MotoShape.Cruiser ? 0.18f : s.Shape == MotoShape.Dirt ? 0.06f : 0f);
        float barZ = s.Shape == MotoShape.Cruiser ? -0.16f : -0.06f;
        return new Vector3(side * 0.3f, barY, barZ);
    }

    /// <summary>
    /// Also relative to the fork pivot. Fork builds the lens here, and MotoContent hangs the
    /// "Headlight" point 0.04 further forward.
    /// </summary>
    public static Vector3 LampPoint(MotoStyle s) => s.Shape switch
    {
        MotoShape.Sport or MotoShape.Super => new Vector3(0, HeadHeight(s) - 0.08f, 0.2f),
        MotoShape.Special => new Vector3(0, HeadHeight(s) - 0.06f, 0.26f),
        _ => new Vector3(0, HeadHeight(s) + 0.02f, 0.14f),
    };

    /// <summary>
    /// Height of the peg itself; the rider's foot points are set 0.02 above it, to rest on top.
    /// </summary>
    public static float PegHeight(MotoStyle s) => s.Shape == MotoShape.Cruiser ? 0.34f : s.Shape == MotoShape.Dirt ? 0.44f : 0.4f;
    /// <summary>
    /// The cruiser's pegs are far forward for stretched legs, while the other shapes have them
    /// slightly behind the middle.
    /// </summary>
    public static float PegZ(MotoStyle s) => s.Shape == MotoShape.Cruiser ? 0.36f : -0.1f;

    /// <summary>
    /// In body space, with side mirroring x, so -1 and 1 give a matching pair: for the special, x
    /// -0.14 and 0.14. Naked and cruiser share the low default. The second value is straight up for
    /// every shape.
    /// </summary>
    public static (Vector3 tip, Vector3 up) ExhaustTip(MotoStyle s, float side) => s.Shape switch
    {
        MotoShape.Dirt => (new Vector3(side * 0.17f, 0.74f, -0.78f), Vector3.UnitY),
        MotoShape.Sport or MotoShape.Super => (new Vector3(side * 0.18f, 0.58f, -0.8f), Vector3.UnitY),
        MotoShape.Special => (new Vector3(side * 0.14f, 0.7f, -0.92f), Vector3.UnitY),
        _ => (new Vector3(side * 0.2f, 0.42f, -0.8f), Vector3.UnitY),
    };

    // --- helpers -------------------------------------------------------------------------------

    /// <summary>A round bar from one point to another.</summary>
    private static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float radius, Color color)
    {
        var d = to - from;
        float len = d.Length();
        // Ends closer than 0.0001 draw nothing; dividing by a zero length would otherwise give an
        // invalid direction and spoil the mesh.
        if (len < 1e-4f) return;
        // The cylinder stands along y, centred on its origin, so it is turned towards the target
        // and moved to the midpoint of the two ends.
        var rot = Quat.FromToRotation(Vector3.UnitY, d / len);
        var keep = b.transform;
        // The bar's own placement applies first and the caller's transform after it, so bars also
        // work inside a tilted part. The order matters: swapped, the caller's tilt would turn
        // about the wrong point.
        b.transform = MeshBuilder.TRS((from + to) * 0.5f, rot) * keep;
        b.Cylinder(Vector3.Zero, radius, len, 8, color);
        // Puts back what the caller had instead of the identity, so drawing a bar leaves the
        // builder's state as it was.
        b.transform = keep;
    }

    /// <summary>
    /// Below 1 darkens, above 1 lightens. Channels are clamped, so 0.7 times 1.6 gives 1 and not
    /// 1.12, and bright colours can shift in hue. The alpha of the input is dropped and the result
    /// is opaque.
    /// </summary>
    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), 1f);
}
