using Microsoft.Xna.Framework;

namespace Orvex.Desktop.Render3D;

/// <summary>
/// A camera circling the simulator: <see cref="Azimuth"/> round the vertical axis (0 looks at the seat from the
/// front), <see cref="Elevation"/> above the floor, and a zoom that scales the distance at which the simulator
/// just fills the view. Angles in degrees. Plain state; the preview widget turns it on a drag.
/// </summary>
public sealed class OrbitCamera
{
    public const float DefaultAzimuth = 42;
    public const float DefaultElevation = 21;
    public const float MinElevation = -5;
    public const float MaxElevation = 75;
    public const float MinZoom = 0.55f;
    public const float MaxZoom = 2.2f;

    /// <summary>Vertical field of view in degrees.</summary>
    public const float FieldOfView = 30;

    private float elevation = DefaultElevation;
    private float zoom = 1;

    public float Azimuth { get; set; } = DefaultAzimuth;

    public float Elevation
    {
        get => elevation;
        set => elevation = Math.Clamp(float.IsFinite(value) ? value : DefaultElevation, MinElevation, MaxElevation);
    }

    /// <summary>1 frames the simulator; larger moves away.</summary>
    public float Zoom
    {
        get => zoom;
        set => zoom = Math.Clamp(float.IsFinite(value) ? value : 1, MinZoom, MaxZoom);
    }

    /// <summary>What the camera looks at: about the middle of the simulators' height.</summary>
    public Vector3 Target { get; set; } = new(0, 0.7f, 0);

    /// <summary>Radius of the sphere round <see cref="Target"/> that the view keeps in frame at zoom 1.</summary>
    public float Subject { get; set; } = 1.22f;

    public void Reset()
    {
        Azimuth = DefaultAzimuth;
        Elevation = DefaultElevation;
        Zoom = 1;
    }

    /// <summary>Where the camera stands, in the simulators' frame (x right, y up, z forward).</summary>
    public Vector3 Position(float aspect)
    {
        var a = MathHelper.ToRadians(Azimuth);
        var e = MathHelper.ToRadians(Elevation);
        return Target + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)) * Distance(aspect);
    }

    /// <summary>The distance at which the subject fits the narrower of the two fields of view.</summary>
    public float Distance(float aspect)
    {
        var vertical = MathHelper.ToRadians(FieldOfView);
        var horizontal = 2 * MathF.Atan(MathF.Tan(vertical / 2) * MathF.Max(aspect, 0.1f));
        var narrow = MathF.Min(vertical, horizontal);
        return Subject / MathF.Sin(narrow / 2) * zoom;
    }

    public Matrix Projection(float aspect) =>
        Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(FieldOfView), MathF.Max(aspect, 0.1f), 0.05f, 60f);

    /// <summary>
    /// The view matrix for drawing with MonoGame. The simulators' frame is left-handed (z forward), MonoGame's
    /// right-handed, so the scene goes through <see cref="Mirror"/> first and the camera stands in the mirrored
    /// place: the picture is the scene as seen from <see cref="Position"/>, not its mirror image.
    /// </summary>
    public Matrix View(float aspect) =>
        Matrix.CreateLookAt(Mirrored(Position(aspect)), Mirrored(Target), Vector3.Up);

    /// <summary>From the simulators' frame to MonoGame's: z flipped.</summary>
    public static readonly Matrix Mirror = Matrix.CreateScale(1, 1, -1);

    private static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A copy, to compare what a picture was drawn with.</summary>
    public (float Azimuth, float Elevation, float Zoom) State => (Azimuth, Elevation, Zoom);
}
