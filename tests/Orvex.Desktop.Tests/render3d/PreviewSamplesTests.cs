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
