using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop.Render3D;

/// <summary>A surface finish: the colour lit by the lights and how glossy it is.</summary>
public readonly record struct Material(Vector3 Diffuse, float Specular = 0.25f, float Gloss = 24)
{
    public static Material Of(byte r, byte g, byte b, float specular = 0.25f, float gloss = 24) =>
        new(new Vector3(r, g, b) / 255f, specular, gloss);
}

/// <summary>The triangles of one part on the graphics device, in the part's own frame. Game thread only.</summary>
public sealed class Mesh : IDisposable
{
    private readonly VertexBuffer buffer;

    public Mesh(GraphicsDevice device, MeshBuilder builder)
    {
        if (builder.VertexCount == 0) throw new ArgumentException("A mesh needs at least one triangle", nameof(builder));
        buffer = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, builder.VertexCount, BufferUsage.WriteOnly);
        buffer.SetData(builder.ToArray());
    }

    public int Triangles => buffer.VertexCount / 3;

    /// <summary>Draws with <paramref name="effect"/>, whose world matrix and colours the caller has set.</summary>
    public void Draw(GraphicsDevice device, Effect effect)
    {
        device.SetVertexBuffer(buffer);
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawPrimitives(PrimitiveType.TriangleList, 0, Triangles);
        }
    }

    public void Dispose() => buffer.Dispose();
}
