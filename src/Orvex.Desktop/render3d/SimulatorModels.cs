using Microsoft.Xna.Framework;

namespace Orvex.Desktop.Render3D;

/// <summary>The moving groups of the two simulators; each part belongs to one and moves with it.</summary>
public enum RigGroup
{
    Orv1Base,
    Orv1Seat,
    Orv2Base,
    Orv2Yaw,
    Orv2Pitch,
    Orv2Roll,
}

/// <summary>How a part takes part in the second simulator's two- and three-axis look.</summary>
public enum PartLook
{
    /// <summary>Always the same.</summary>
    Plain,

    /// <summary>The turntable: in its material while yaw turns, greyed while yaw is locked.</summary>
    YawStage,

    /// <summary>The yaw drive: rises into place with the three-axis look, gone in the two-axis look.</summary>
    YawDrive,
}

/// <summary>One solid part before it goes to the graphics device.</summary>
public sealed record PartShape(RigGroup Group, Material Material, MeshBuilder Shape, PartLook Look = PartLook.Plain, Vector3 Anchor = default);

/// <summary>The colours of the preview.</summary>
public static class Palette
{
    public static readonly Material Graphite = Material.Of(50, 53, 60, 0.35f, 32);
    public static readonly Material Gunmetal = Material.Of(74, 80, 91, 0.45f, 36);
    public static readonly Material Steel = Material.Of(150, 157, 168, 0.55f, 40);
    public static readonly Material BrightSteel = Material.Of(196, 201, 209, 0.6f, 48);
    public static readonly Material Upholstery = Material.Of(54, 57, 66, 0.18f, 12);
    public static readonly Material Accent = Material.Of(238, 120, 34, 0.35f, 28);
    public static readonly Material Frame = Material.Of(40, 114, 210, 0.4f, 32);

    /// <summary>The turntable while its axis is locked.</summary>
    public static readonly Material Locked = Material.Of(96, 102, 112, 0.25f, 20);
}

/// <summary>
/// The shapes of the two simulators, in the frames <see cref="SimulatorRig"/> places them in. The first: a
/// round foot with a column, and on its pivot a platform carrying seat, backrest, pedals and wheel. The second:
/// a four-legged base, a turntable with two A-frame towers (yaw), a ring on the towers' bearings (pitch) and the
/// seat hung in the ring on a fore-and-aft axis (roll).
/// </summary>
public static class SimulatorModels
{
    private const int Round = 40;

    public static IReadOnlyList<PartShape> Orv1()
    {
        var parts = new List<PartShape>();

        parts.Add(new(RigGroup.Orv1Base, Palette.Graphite, new MeshBuilder()
            .Lathe([new(0, 0), new(0.62f, 0), new(0.62f, 0.03f), new(0.58f, 0.06f), new(0, 0.06f)], 64)
            .Cylinder(0.16f, 0.06f, 0.14f, Round)));
        parts.Add(new(RigGroup.Orv1Base, Palette.Steel, new MeshBuilder()
            .Cylinder(0.085f, 0.14f, Orv1Pivot - 0.06f, Round)));

        // The moving piece, about its pivot.
        parts.Add(new(RigGroup.Orv1Seat, Palette.BrightSteel, new MeshBuilder()
            .Sphere(Vector3.Zero, 0.1f)));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Frame, new MeshBuilder()
            .Box(new Vector3(0.31f, 0.15f, 0.08f), new Vector3(0.05f, 0.07f, 1.2f))
            .Box(new Vector3(-0.31f, 0.15f, 0.08f), new Vector3(0.05f, 0.07f, 1.2f))
            .Box(new Vector3(0, 0.15f, 0.66f), new Vector3(0.62f, 0.07f, 0.05f))));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Gunmetal, new MeshBuilder()
            .Box(new Vector3(0, 0.1f, 0.08f), new Vector3(0.6f, 0.05f, 1.14f))));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Steel, new MeshBuilder()
            .Rod(new Vector3(0, 0.13f, 0.56f), new Vector3(0, 0.5f, 0.34f), 0.018f)));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Graphite, new MeshBuilder()
            .Box(new Vector3(0, 0.28f, 0.6f), new Vector3(0.34f, 0.18f, 0.03f), Matrix.CreateRotationX(0.45f) * Matrix.CreateTranslation(0, 0.05f, 0.03f))));

        var back = Matrix.CreateRotationX(-0.26f) * Matrix.CreateTranslation(0, 0.26f, -0.34f);
        parts.Add(new(RigGroup.Orv1Seat, Palette.Graphite, new MeshBuilder()
            .Box(new Vector3(0, 0.19f, -0.1f), new Vector3(0.5f, 0.05f, 0.5f))
            .Box(new Vector3(0, 0.38f, -0.03f), new Vector3(0.5f, 0.8f, 0.06f), back)
            .Box(new Vector3(0.09f, 0.68f, 0.01f), new Vector3(0.05f, 0.05f, 0.07f), back)
            .Box(new Vector3(-0.09f, 0.68f, 0.01f), new Vector3(0.05f, 0.05f, 0.07f), back)));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Upholstery, new MeshBuilder()
            .Box(new Vector3(0, 0.24f, -0.09f), new Vector3(0.36f, 0.06f, 0.44f))
            .Box(new Vector3(0, 0.3f, 0.02f), new Vector3(0.36f, 0.56f, 0.05f), back)
            .Box(new Vector3(0, 0.77f, 0.02f), new Vector3(0.24f, 0.14f, 0.05f), back)));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Accent, new MeshBuilder()
            .Box(new Vector3(0.22f, 0.26f, -0.09f), new Vector3(0.07f, 0.1f, 0.44f))
            .Box(new Vector3(-0.22f, 0.26f, -0.09f), new Vector3(0.07f, 0.1f, 0.44f))
            .Box(new Vector3(0.22f, 0.3f, 0.04f), new Vector3(0.07f, 0.56f, 0.11f), back)
            .Box(new Vector3(-0.22f, 0.3f, 0.04f), new Vector3(0.07f, 0.56f, 0.11f), back)));
        parts.Add(new(RigGroup.Orv1Seat, Palette.Graphite, new MeshBuilder()
            .Torus(0.15f, 0.02f, 48, 12, Matrix.CreateRotationX(-1.1f) * Matrix.CreateTranslation(0, 0.52f, 0.32f))
            .Rod(new Vector3(0, 0.52f, 0.32f), new Vector3(0, 0.52f, 0.32f) + Vector3.Normalize(new Vector3(0, -0.45f, 0.9f)) * 0.05f, 0.04f)));

        return parts;
    }

    public static IReadOnlyList<PartShape> Orv2()
    {
        const float h = SimulatorRig.Orv2AxisHeight;
        var parts = new List<PartShape>();

        // ---- base: four legs to a hub with the yaw bearing ----
        var legs = new MeshBuilder();
        var feet = new MeshBuilder();
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var foot = new Vector3(x * 0.62f, 0, z * 0.62f);
            legs.Beam(new Vector3(x * 0.12f, 0.09f, z * 0.12f), foot + new Vector3(0, 0.09f, 0), 0.085f);
            feet.Cylinder(0.09f, 0, 0.05f, Round, Matrix.CreateTranslation(foot));
        }
        legs.Lathe([new(0, 0.02f), new(0.22f, 0.02f), new(0.22f, 0.2f), new(0.17f, 0.29f), new(0, 0.29f)], Round);
        parts.Add(new(RigGroup.Orv2Base, Palette.Graphite, legs));
        parts.Add(new(RigGroup.Orv2Base, Palette.Steel, feet));

        // The yaw drive stands on a leg under the turntable's inner edge.
        var drivePlace = new Vector3(-0.36f, 0.13f, 0.36f);
        parts.Add(new(RigGroup.Orv2Base, Palette.Graphite, new MeshBuilder()
            .Cylinder(0.075f, 0, 0.15f, Round, Matrix.CreateTranslation(drivePlace)), PartLook.YawDrive, drivePlace));
        parts.Add(new(RigGroup.Orv2Base, Palette.Accent, new MeshBuilder()
            .Cylinder(0.078f, 0.1f, 0.13f, Round, Matrix.CreateTranslation(drivePlace)), PartLook.YawDrive, drivePlace));

        // ---- yaw: turntable, spokes and two A-frame towers carrying the pitch bearings ----
        var table = new MeshBuilder()
            .Ring(0.6f, 0.8f, 0.3f, 0.36f, 96)
            .Cylinder(0.24f, 0.3f, 0.37f, Round);
        foreach (var a in new[] { 0f, MathHelper.PiOver2, MathHelper.Pi, -MathHelper.PiOver2 })
        {
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            table.Beam(d * 0.22f + new Vector3(0, 0.33f, 0), d * 0.62f + new Vector3(0, 0.33f, 0), 0.06f);
        }
        parts.Add(new(RigGroup.Orv2Yaw, Palette.Gunmetal, table));
        // The turntable's band shows whether yaw turns: lit while it does, grey while the axis is locked.
        parts.Add(new(RigGroup.Orv2Yaw, Palette.Accent, new MeshBuilder()
            .Ring(0.805f, 0.815f, 0.305f, 0.355f, 96)
            .Ring(0.68f, 0.78f, 0.36f, 0.368f, 96), PartLook.YawStage));

        var towers = new MeshBuilder();
        var bearings = new MeshBuilder();
        foreach (var side in new[] { 1f, -1f })
        {
            var top = new Vector3(0, h, side * 0.75f);
            towers.Beam(new Vector3(0.3f, 0.36f, side * 0.7f), top, 0.07f);
            towers.Beam(new Vector3(-0.3f, 0.36f, side * 0.7f), top, 0.07f);
            towers.Beam(new Vector3(0.19f, 0.62f, side * 0.72f), new Vector3(-0.19f, 0.62f, side * 0.72f), 0.05f);
            bearings.Rod(new Vector3(0, h, side * 0.69f), new Vector3(0, h, side * 0.81f), 0.075f);
        }
        parts.Add(new(RigGroup.Orv2Yaw, Palette.Steel, towers));
        parts.Add(new(RigGroup.Orv2Yaw, Palette.Graphite, bearings
            .Rod(new Vector3(0, h, 0.81f), new Vector3(0, h, 0.97f), 0.085f)));
        parts.Add(new(RigGroup.Orv2Yaw, Palette.Accent, new MeshBuilder()
            .Rod(new Vector3(0, h, 0.97f), new Vector3(0, h, 0.99f), 0.088f)));

        // ---- pitch: the ring, its axle stubs, the roll bearings and the roll drive, about the axes' centre ----
        parts.Add(new(RigGroup.Orv2Pitch, Palette.Frame, new MeshBuilder()
            .Torus(0.62f, 0.04f, 96, 16)));
        parts.Add(new(RigGroup.Orv2Pitch, Palette.Steel, new MeshBuilder()
            .Rod(new Vector3(0, 0, 0.6f), new Vector3(0, 0, 0.7f), 0.045f)
            .Rod(new Vector3(0, 0, -0.6f), new Vector3(0, 0, -0.7f), 0.045f)));
        parts.Add(new(RigGroup.Orv2Pitch, Palette.Graphite, new MeshBuilder()
            .Rod(new Vector3(0.56f, 0, 0), new Vector3(0.68f, 0, 0), 0.062f)
            .Rod(new Vector3(-0.56f, 0, 0), new Vector3(-0.68f, 0, 0), 0.062f)
            .Rod(new Vector3(-0.68f, 0, 0), new Vector3(-0.84f, 0, 0), 0.075f)));
        parts.Add(new(RigGroup.Orv2Pitch, Palette.Accent, new MeshBuilder()
            .Rod(new Vector3(-0.84f, 0, 0), new Vector3(-0.86f, 0, 0), 0.078f)));

        // ---- roll: the seat frame hung from the roll axis, seat, backrest, pedals and wheel; facing x ----
        parts.Add(new(RigGroup.Orv2Roll, Palette.BrightSteel, new MeshBuilder()
            .Beam(new Vector3(-0.56f, 0, 0), new Vector3(-0.46f, -0.32f, 0), 0.06f)
            .Beam(new Vector3(-0.46f, -0.32f, 0), new Vector3(0.52f, -0.36f, 0), 0.07f)
            .Beam(new Vector3(0.52f, -0.36f, 0), new Vector3(0.56f, 0, 0), 0.06f)
            .Beam(new Vector3(0.05f, -0.33f, 0.18f), new Vector3(0.05f, -0.33f, -0.18f), 0.05f)
            .Rod(new Vector3(0.54f, -0.16f, 0), new Vector3(0.34f, 0.0f, 0), 0.022f)));

        // A bucket seat: a shell carrying the backrest and headrest in one, cushions in front, raised bolsters.
        var backrest = Matrix.CreateRotationZ(0.26f) * Matrix.CreateTranslation(-0.2f, -0.22f, 0);
        parts.Add(new(RigGroup.Orv2Roll, Palette.Graphite, new MeshBuilder()
            .Box(new Vector3(0.04f, -0.29f, 0), new Vector3(0.5f, 0.05f, 0.5f))
            .Box(new Vector3(-0.03f, 0.38f, 0), new Vector3(0.06f, 0.8f, 0.5f), backrest)
            .Box(new Vector3(0.01f, 0.68f, 0.09f), new Vector3(0.07f, 0.05f, 0.05f), backrest)
            .Box(new Vector3(0.01f, 0.68f, -0.09f), new Vector3(0.07f, 0.05f, 0.05f), backrest)));
        parts.Add(new(RigGroup.Orv2Roll, Palette.Upholstery, new MeshBuilder()
            .Box(new Vector3(0.05f, -0.24f, 0), new Vector3(0.44f, 0.06f, 0.36f))
            .Box(new Vector3(0.02f, 0.3f, 0), new Vector3(0.05f, 0.56f, 0.36f), backrest)
            .Box(new Vector3(0.02f, 0.77f, 0), new Vector3(0.05f, 0.14f, 0.24f), backrest)));
        parts.Add(new(RigGroup.Orv2Roll, Palette.Accent, new MeshBuilder()
            .Box(new Vector3(0.05f, -0.22f, 0.22f), new Vector3(0.44f, 0.1f, 0.07f))
            .Box(new Vector3(0.05f, -0.22f, -0.22f), new Vector3(0.44f, 0.1f, 0.07f))
            .Box(new Vector3(0.04f, 0.3f, 0.22f), new Vector3(0.11f, 0.56f, 0.07f), backrest)
            .Box(new Vector3(0.04f, 0.3f, -0.22f), new Vector3(0.11f, 0.56f, 0.07f), backrest)));
        parts.Add(new(RigGroup.Orv2Roll, Palette.Graphite, new MeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.03f, 0.16f, 0.3f), Matrix.CreateRotationZ(-0.45f) * Matrix.CreateTranslation(0.58f, -0.4f, 0))
            .Torus(0.15f, 0.02f, 48, 12, Matrix.CreateRotationZ(1.15f) * Matrix.CreateTranslation(0.33f, 0.01f, 0))));

        return parts;
    }

    private const float Orv1Pivot = SimulatorRig.Orv1PivotHeight;
}
