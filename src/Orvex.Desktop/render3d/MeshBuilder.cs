using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop.Render3D;

/// <summary>
/// Collects the triangles of one solid part from simple shapes: boxes, solids turned about an axis (cylinders,
/// discs, rings, caps), tori and spheres. Each shape is placed by a matrix, so a part is modelled in its own
/// frame and assembled where it belongs. Any thread; the vertices go to the graphics device in <see cref="Mesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<VertexPositionNormalTexture> vertices = [];

    [ThreadStatic] private static float ambientDetail;

    // The share of the given steps round shapes are made of: 1, or less for a renderer that shades on the processor.
    private readonly float detail = ambientDetail > 0 ? ambientDetail : 1;

    public int VertexCount => vertices.Count;

    /// <summary>
    /// While the returned scope lasts, builders made on this thread turn their round shapes in <paramref name="share"/>
    /// of the steps asked for (at least 8 around): a preview a few hundred pixels wide drawn on the processor pays
    /// for every triangle, and half the steps look the same at that size.
    /// </summary>
    public static IDisposable WithDetail(float share)
    {
        var previous = ambientDetail;
        ambientDetail = share;
        return new DetailScope(previous);
    }

    private sealed class DetailScope(float previous) : IDisposable
    {
        public void Dispose() => ambientDetail = previous;
    }

    private int Steps(int asked, int least = 8) => detail >= 1 ? asked : Math.Max(Math.Min(least, asked), (int)MathF.Round(asked * detail));


    public VertexPositionNormalTexture[] ToArray() => vertices.ToArray();

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, then turned and moved by <paramref name="place"/>.</summary>
    public MeshBuilder Box(Vector3 centre, Vector3 size, Matrix? place = null)
    {
        var m = place ?? Matrix.Identity;
        var h = size / 2;
        // Each face: its normal and two axes spanning it, so every face gets its own flat normal.
        Face(centre, h, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, m);
        Face(centre, h, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, m);
        Face(centre, h, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, m);
        Face(centre, h, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, m);
        Face(centre, h, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, m);
        Face(centre, h, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, m);
        return this;
    }

    /// <summary>
    /// A box from <paramref name="from"/> to <paramref name="to"/> with a square section of <paramref name="thickness"/>:
    /// a beam or a strut between two points.
    /// </summary>
    public MeshBuilder Beam(Vector3 from, Vector3 to, float thickness, Matrix? place = null)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length <= 1e-6f) return this;
        var orient = Align(Vector3.UnitY, axis / length);
        var m = orient * Matrix.CreateTranslation((from + to) / 2) * (place ?? Matrix.Identity);
        return Box(Vector3.Zero, new Vector3(thickness, length, thickness), m);
    }

    /// <summary>
    /// Turns the outline <paramref name="profile"/> (radius, height pairs, in order) about the y axis in
    /// <paramref name="segments"/> steps. Each outline segment is smooth around the axis and flat along the outline,
    /// so a cylinder gets round walls and flat caps.
    /// </summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int segments, Matrix? place = null)
    {
        segments = Steps(segments);
        var m = place ?? Matrix.Identity;
        for (var i = 0; i + 1 < profile.Count; i++)
        {
            var a = profile[i];
            var b = profile[i + 1];
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            // The outline's outward normal in the (radius, height) plane: the segment turned a quarter clockwise.
            var n2 = Vector2.Normalize(new Vector2(along.Y, -along.X));
            for (var s = 0; s < segments; s++)
            {
                var t0 = MathHelper.TwoPi * s / segments;
                var t1 = MathHelper.TwoPi * (s + 1) / segments;
                var a0 = Around(a, t0);
                var a1 = Around(a, t1);
                var b0 = Around(b, t0);
                var b1 = Around(b, t1);
                var n0 = Around(n2, t0);
                var n1 = Around(n2, t1);
                Triangle(a0, b0, b1, n0, n0, n1, m);
                Triangle(a0, b1, a1, n0, n1, n1, m);
            }
        }
        return this;
    }

    /// <summary>A closed cylinder about the y axis from height <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public MeshBuilder Cylinder(float radius, float y0, float y1, int segments = 32, Matrix? place = null) =>
        Lathe([new(0, y0), new(radius, y0), new(radius, y1), new(0, y1)], segments, place);

    /// <summary>A closed cylinder of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder Rod(Vector3 from, Vector3 to, float radius, int segments = 24, Matrix? place = null)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length <= 1e-6f) return this;
        var m = Align(Vector3.UnitY, axis / length) * Matrix.CreateTranslation(from) * (place ?? Matrix.Identity);
        return Cylinder(radius, 0, length, segments, m);
    }

    /// <summary>A flat ring about the y axis: inner and outer radius, from height <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public MeshBuilder Ring(float inner, float outer, float y0, float y1, int segments = 64, Matrix? place = null) =>
        Lathe([new(inner, y1), new(inner, y0), new(outer, y0), new(outer, y1), new(inner, y1)], segments, place);

    /// <summary>A torus about the y axis: the tube of <paramref name="minor"/> radius runs around at <paramref name="major"/>.</summary>
    public MeshBuilder Torus(float major, float minor, int segments = 64, int sides = 16, Matrix? place = null)
    {
        segments = Steps(segments);
        sides = Steps(sides, 6);
        var m = place ?? Matrix.Identity;
        for (var s = 0; s < segments; s++)
        for (var k = 0; k < sides; k++)
        {
            var (p00, n00) = TorusPoint(major, minor, s, k, segments, sides);
            var (p10, n10) = TorusPoint(major, minor, s + 1, k, segments, sides);
            var (p01, n01) = TorusPoint(major, minor, s, k + 1, segments, sides);
            var (p11, n11) = TorusPoint(major, minor, s + 1, k + 1, segments, sides);
            Triangle(p00, p10, p11, n00, n10, n11, m);
            Triangle(p00, p11, p01, n00, n11, n01, m);
        }
        return this;
    }

    /// <summary>A sphere, smooth all over.</summary>
    public MeshBuilder Sphere(Vector3 centre, float radius, int segments = 32, int rings = 16, Matrix? place = null)
    {
        segments = Steps(segments);
        rings = Steps(rings, 6);
        var m = place ?? Matrix.Identity;
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var n00 = SpherePoint(s, r, segments, rings);
            var n10 = SpherePoint(s + 1, r, segments, rings);
            var n01 = SpherePoint(s, r + 1, segments, rings);
            var n11 = SpherePoint(s + 1, r + 1, segments, rings);
            Triangle(centre + n00 * radius, centre + n01 * radius, centre + n11 * radius, n00, n01, n11, m);
            Triangle(centre + n00 * radius, centre + n11 * radius, centre + n10 * radius, n00, n11, n10, m);
        }
        return this;
    }

    /// <summary>The turn that brings direction <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    public static Matrix Align(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f)
        {
            if (dot > 0) return Matrix.Identity;
            // Opposite directions: half a turn about any axis across them.
            var across = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Matrix.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, across)), MathF.PI);
        }
        return Matrix.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private void Face(Vector3 c, Vector3 h, Vector3 normal, Vector3 up, Vector3 side, Matrix m)
    {
        var centre = c + normal * Abs(Vector3.Dot(normal, h));
        var u = up * Abs(Vector3.Dot(up, h));
        var s = side * Abs(Vector3.Dot(side, h));
        var a = centre - u - s;
        var b = centre + u - s;
        var d = centre + u + s;
        var e = centre - u + s;
        Triangle(a, b, d, normal, normal, normal, m);
        Triangle(a, d, e, normal, normal, normal, m);
    }

    private static float Abs(float v) => MathF.Abs(v);

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Matrix m)
    {
        Add(a, na, m);
        Add(b, nb, m);
        Add(c, nc, m);
    }

    private void Add(Vector3 p, Vector3 n, Matrix m)
    {
        var normal = Vector3.TransformNormal(n, m);
        if (normal.LengthSquared() > 1e-12f) normal.Normalize();
        vertices.Add(new VertexPositionNormalTexture(Vector3.Transform(p, m), normal, Vector2.Zero));
    }

    private static Vector3 Around(Vector2 radiusHeight, float angle) =>
        new(radiusHeight.X * MathF.Cos(angle), radiusHeight.Y, radiusHeight.X * MathF.Sin(angle));

    private static (Vector3 Point, Vector3 Normal) TorusPoint(float major, float minor, int s, int k, int segments, int sides)
    {
        var u = MathHelper.TwoPi * s / segments;
        var v = MathHelper.TwoPi * k / sides;
        var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
        var normal = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
        return (ring * major + normal * minor, normal);
    }

    private static Vector3 SpherePoint(int s, int r, int segments, int rings)
    {
        var u = MathHelper.TwoPi * s / segments;
        var v = MathHelper.Pi * r / rings;
        return new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
    }
}
