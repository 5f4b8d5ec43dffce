using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop.Ui;

/// <summary>
/// Textures for image views: shipped pictures by name (cached for the life of the window), pictures decoded from
/// bytes (owned by the caller), and a white pixel that solid panels are drawn with. Game thread only.
/// </summary>
public sealed class Pictures : IDisposable
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly GraphicsDevice device;
    private readonly string directory;
    private readonly Dictionary<string, Texture2D?> named = new(StringComparer.Ordinal);

    public Pictures(GraphicsDevice device, string? directory = null)
    {
        this.device = device;
        this.directory = directory ?? DefaultDirectory;
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    /// <summary>Where shipped pictures live: beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "pictures");

    public Texture2D White { get; }

    /// <summary>The shipped picture <paramref name="name"/> (with or without extension), or null when there is none.</summary>
    public Texture2D? Named(string name)
    {
        if (named.TryGetValue(name, out var cached)) return cached;
        Texture2D? texture = null;
        var file = Path.HasExtension(name)
            ? Path.Combine(directory, name)
            : Extensions.Select(e => Path.Combine(directory, name + e)).FirstOrDefault(File.Exists);
        if (file != null && File.Exists(file))
        {
            using var stream = File.OpenRead(file);
            texture = Decode(stream, name);
        }
        else
        {
            Log.Error("Picture " + name + " is not shipped in " + directory);
        }
        // A missing or broken picture is remembered too, so it is reported once, not every frame.
        named[name] = texture;
        return texture;
    }

    /// <summary>Decodes PNG or JPEG bytes; the caller disposes the texture. Null (and logged) when they do not decode.</summary>
    public Texture2D? Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Decode(stream, bytes.Length + " bytes");
    }

    private Texture2D? Decode(Stream stream, string what)
    {
        try
        {
            return Texture2D.FromStream(device, stream);
        }
        catch (Exception e)
        {
            // Pictures come from the network too: a broken one must cost a log line, never the frame.
            Log.Error("Picture " + what + " could not be decoded: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in named.Values) t?.Dispose();
        named.Clear();
        White.Dispose();
    }
}
