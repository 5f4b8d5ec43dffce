using Orvex.Desktop.Render3D;

namespace Orvex.Desktop.Tests.render3d;

public sealed class PreviewSamplesTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa OffScreen / swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void The_preview_drops_multisampling_only_on_a_renderer_that_draws_on_the_processor(string? renderer, bool software) =>
        Assert.Equal(software, PreviewImage.IsSoftwareRenderer(renderer));
}

public sealed class MeshDetailTests
{
    [Fact]
    public void Round_shapes_built_within_a_lower_detail_take_fewer_steps_and_the_detail_ends_with_its_scope()
    {
        static int Vertices() => new MeshBuilder().Torus(0.6f, 0.04f, 96, 16).Sphere(Microsoft.Xna.Framework.Vector3.Zero, 0.1f).Cylinder(0.1f, 0, 1, 5).VertexCount;
        var full = Vertices();
        int half;
        using (MeshBuilder.WithDetail(0.5f)) half = Vertices();
        // A torus of 48 × 8 and a sphere of 16 × 8 instead of 96 × 16 and 32 × 16; the five-sided cylinder stays whole.
        Assert.Equal(full - (96 * 16 - 48 * 8) * 6 - (32 * 16 - 16 * 8) * 6, half);
        Assert.Equal(full, Vertices());
    }
}
