using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop.Render3D;

/// <summary>
/// Draws a <see cref="PreviewPose"/> into a render target: a dark backdrop fading to the floor, a grid that
/// fades with distance, a soft shadow under the simulator and the simulator's parts lit by a warm key light
/// from the front left, a cool fill from the right and a rim light from behind. Owns its meshes and effects;
/// game thread only.
/// </summary>
public sealed class PreviewRenderer : IDisposable
{
    public static readonly Color BackdropTop = new(38, 45, 57);
    public static readonly Color BackdropBottom = new(16, 19, 25);
    private static readonly Color FloorColour = new(44, 51, 63);
    private static readonly Color GridColour = new(104, 118, 140);

    private readonly GraphicsDevice device;
    private readonly BasicEffect lit;
    private readonly BasicEffect flat;
    private readonly List<(PartShape Shape, Mesh Mesh)> orv1 = [];
    private readonly List<(PartShape Shape, Mesh Mesh)> orv2 = [];
    private readonly VertexPositionColor[] backdrop;
    private readonly VertexPositionColor[] floor;
    private readonly VertexPositionColor[] grid;
    private readonly VertexPositionColor[] orv1Shadow;
    private readonly VertexPositionColor[] orv2Shadow;
    private readonly RasterizerState solid = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };

    private readonly float detail;

    /// <param name="onProcessor">
    /// The renderer shades on the processor (<see cref="PreviewImage.IsSoftwareRenderer"/>): the parts are lit per
    /// vertex and turned in half the steps, which costs there a third of the picture's time and a quarter of its
    /// triangles; a graphics card gets the per-pixel light and the full detail.
    /// </param>
    public PreviewRenderer(GraphicsDevice device, bool onProcessor = false)
    {
        this.device = device;
        detail = onProcessor ? 0.5f : 1f;
        lit = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = !onProcessor };
        lit.AmbientLightColor = new Vector3(0.2f, 0.22f, 0.26f);
        Light(lit.DirectionalLight0, new Vector3(-0.7f, 1.1f, 0.9f), new Vector3(1.0f, 0.94f, 0.84f), new Vector3(0.7f, 0.66f, 0.6f));
        Light(lit.DirectionalLight1, new Vector3(1.0f, 0.3f, 0.35f), new Vector3(0.26f, 0.32f, 0.44f), Vector3.Zero);
        Light(lit.DirectionalLight2, new Vector3(0.3f, 0.7f, -1.0f), new Vector3(0.42f, 0.45f, 0.52f), new Vector3(0.35f, 0.37f, 0.42f));

        flat = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false };

        backdrop =
        [
            new(new Vector3(-1, 1, 0), BackdropTop), new(new Vector3(1, 1, 0), BackdropTop), new(new Vector3(-1, -1, 0), BackdropBottom),
            new(new Vector3(1, 1, 0), BackdropTop), new(new Vector3(1, -1, 0), BackdropBottom), new(new Vector3(-1, -1, 0), BackdropBottom),
        ];
        floor = Disc(0, [(0f, FloorColour * 0.9f), (1.7f, FloorColour * 0.75f), (3.6f, Color.Transparent)]);
        grid = Grid(0.002f);
        orv1Shadow = Disc(0.004f, [(0f, Color.Black * 0.5f), (0.45f, Color.Black * 0.38f), (0.9f, Color.Transparent)]);
        orv2Shadow = Disc(0.004f, [(0f, Color.Black * 0.55f), (0.7f, Color.Black * 0.4f), (1.25f, Color.Transparent)]);
    }

    /// <summary>Triangles of the models' parts built so far: the preview's size on the device.</summary>
    public int Triangles => orv1.Concat(orv2).Sum(p => p.Mesh.Triangles);

    /// <summary>
    /// The parts of one model, built on the device when that model is first shown: a preview shows one simulator,
    /// and the other's meshes would be built (and kept) for nothing.
    /// </summary>
    private List<(PartShape Shape, Mesh Mesh)> Parts(List<(PartShape Shape, Mesh Mesh)> built, Func<IEnumerable<PartShape>> model)
    {
        if (built.Count == 0)
        {
            using var scope = MeshBuilder.WithDetail(detail);
            foreach (var part in model()) built.Add((part, new Mesh(device, part.Shape)));
        }
        return built;
    }

    public void Draw(RenderTarget2D target, in PreviewPose pose, OrbitCamera camera)
    {
        device.SetRenderTarget(target);
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, BackdropBottom, 1, 0);
        var aspect = target.Width / (float)Math.Max(1, target.Height);
        var view = camera.View(aspect);
        var projection = camera.Projection(aspect);

        // Myra's sprite batch leaves its own states behind; every one the 3D drawing relies on is set here.
        device.RasterizerState = solid;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        flat.World = flat.View = flat.Projection = Matrix.Identity;
        DrawFlat(backdrop, PrimitiveType.TriangleList);

        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        flat.World = OrbitCamera.Mirror;
        flat.View = view;
        flat.Projection = projection;
        DrawFlat(floor, PrimitiveType.TriangleList);
        DrawFlat(grid, PrimitiveType.LineList);
        if (pose.Model == ShownModel.Orv1) DrawFlat(orv1Shadow, PrimitiveType.TriangleList);
        if (pose.Model == ShownModel.Orv2) DrawFlat(orv2Shadow, PrimitiveType.TriangleList);

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        lit.View = view;
        lit.Projection = projection;
        switch (pose.Model)
        {
            case ShownModel.Orv1:
                DrawParts(Parts(orv1, SimulatorModels.Orv1), pose);
                break;
            case ShownModel.Orv2:
                DrawParts(Parts(orv2, SimulatorModels.Orv2), pose);
                break;
        }
    }

    private void DrawParts(List<(PartShape Shape, Mesh Mesh)> parts, in PreviewPose pose)
    {
        // The groups' placements, once per picture.
        var seat1 = SimulatorRig.Orv1Seat(pose);
        var yaw = SimulatorRig.Orv2Yaw(pose);
        var pitch = SimulatorRig.Orv2Pitch(pose);
        var roll = SimulatorRig.Orv2Roll(pose);
        foreach (var (shape, mesh) in parts)
        {
            var world = shape.Group switch
            {
                RigGroup.Orv1Seat => seat1,
                RigGroup.Orv2Base => SimulatorRig.Orv2Root,
                RigGroup.Orv2Yaw => yaw,
                RigGroup.Orv2Pitch => pitch,
                RigGroup.Orv2Roll => roll,
                _ => Matrix.Identity,
            };
            var material = shape.Material;
            switch (shape.Look)
            {
                case PartLook.YawStage:
                    material = material with { Diffuse = Vector3.Lerp(Palette.Locked.Diffuse, material.Diffuse, pose.YawLook) };
                    break;
                case PartLook.YawDrive:
                    if (pose.YawLook < 0.01f) continue;
                    world = Matrix.CreateTranslation(-shape.Anchor) * Matrix.CreateScale(1, pose.YawLook, 1)
                        * Matrix.CreateTranslation(shape.Anchor) * world;
                    break;
            }
            lit.World = world * OrbitCamera.Mirror;
            lit.DiffuseColor = material.Diffuse;
            lit.SpecularColor = new Vector3(material.Specular);
            lit.SpecularPower = material.Gloss;
            mesh.Draw(device, lit);
        }
    }

    private void DrawFlat(VertexPositionColor[] vertices, PrimitiveType type)
    {
        var count = type == PrimitiveType.LineList ? vertices.Length / 2 : vertices.Length / 3;
        foreach (var pass in flat.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(type, vertices, 0, count);
        }
    }

    /// <summary>Points from the scene's light position toward the scene, in MonoGame's frame.</summary>
    private static void Light(DirectionalLight light, Vector3 from, Vector3 colour, Vector3 specular)
    {
        var d = Vector3.Normalize(-from);
        light.Enabled = true;
        light.Direction = new Vector3(d.X, d.Y, -d.Z);
        light.DiffuseColor = colour;
        light.SpecularColor = specular;
    }

    /// <summary>A flat disc on the floor whose colour runs through <paramref name="stops"/> (radius, premultiplied colour).</summary>
    private static VertexPositionColor[] Disc(float y, (float Radius, Color Colour)[] stops, int segments = 96)
    {
        var v = new List<VertexPositionColor>();
        for (var i = 0; i + 1 < stops.Length; i++)
        {
            var (r0, c0) = stops[i];
            var (r1, c1) = stops[i + 1];
            for (var s = 0; s < segments; s++)
            {
                var a0 = MathHelper.TwoPi * s / segments;
                var a1 = MathHelper.TwoPi * (s + 1) / segments;
                var p00 = OnFloor(r0, a0, y);
                var p01 = OnFloor(r0, a1, y);
                var p10 = OnFloor(r1, a0, y);
                var p11 = OnFloor(r1, a1, y);
                v.Add(new(p00, c0));
                v.Add(new(p10, c1));
                v.Add(new(p11, c1));
                if (r0 <= 0) continue;
                v.Add(new(p00, c0));
                v.Add(new(p11, c1));
                v.Add(new(p01, c0));
            }
        }
        return v.ToArray();
    }

    private static Vector3 OnFloor(float r, float a, float y) => new(r * MathF.Cos(a), y, r * MathF.Sin(a));

    /// <summary>Floor lines every quarter unit, stronger every unit, fading out from the middle.</summary>
    private static VertexPositionColor[] Grid(float y)
    {
        const float step = 0.25f;
        const int lines = 14;
        const float extent = lines * step;
        const int pieces = 28;
        var v = new List<VertexPositionColor>();
        for (var k = -lines; k <= lines; k++)
        {
            var strength = k % 4 == 0 ? 0.55f : 0.28f;
            for (var p = 0; p < pieces; p++)
            {
                var t0 = -extent + 2 * extent * p / pieces;
                var t1 = -extent + 2 * extent * (p + 1) / pieces;
                var c = k * step;
                foreach (var (a, b) in new[] { (new Vector3(c, y, t0), new Vector3(c, y, t1)), (new Vector3(t0, y, c), new Vector3(t1, y, c)) })
                {
                    v.Add(new(a, GridColour * (strength * Fade(a))));
                    v.Add(new(b, GridColour * (strength * Fade(b))));
                }
            }
        }
        return v.ToArray();
    }

    private static float Fade(Vector3 p)
    {
        var d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        var t = Math.Clamp((d - 0.9f) / 2.4f, 0f, 1f);
        return 1 - t * t * (3 - 2 * t);
    }

    public void Dispose()
    {
        foreach (var (_, mesh) in orv1.Concat(orv2)) mesh.Dispose();
        orv1.Clear();
        orv2.Clear();
        lit.Dispose();
        flat.Dispose();
        solid.Dispose();
    }
}
