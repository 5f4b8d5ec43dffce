using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop;

/// <summary>Saves what has been drawn into the back buffer as a PNG file. Call between drawing and presenting.</summary>
public static class Screenshot
{
    public static void Save(GraphicsDevice device, string path)
    {
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        using var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Written beside and renamed, so a reader never sees half a picture.
        var partial = path + ".partial";
        using (var file = File.Create(partial)) texture.SaveAsPng(file, width, height);
        File.Move(partial, path, overwrite: true);
    }
}
