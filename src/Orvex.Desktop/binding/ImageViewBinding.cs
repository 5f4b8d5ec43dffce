using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// An <see cref="ImageView"/> drawn as a <see cref="PictureWidget"/>: its picture (received bytes first, else the
/// shipped picture of that name, else the view's own picture for it, else a solid panel), tint, fill and rotation. Textures decoded from bytes belong
/// to the binding and are freed when replaced or unbound.
/// </summary>
public sealed class ImageViewBinding : Binding<ImageView, PictureWidget>
{
    private readonly Pictures pictures;
    private readonly string? fallbackPicture;
    private byte[]? decodedBytes;
    private Texture2D? decoded;

    /// <param name="fallbackPicture">The shipped picture drawn while the model names none (the view's choice of icon).</param>
    public ImageViewBinding(ImageView model, PictureWidget widget, Pictures pictures, string? fallbackPicture = null) : base(model, widget)
    {
        this.pictures = pictures;
        this.fallbackPicture = fallbackPicture;
        Start();
    }

    protected override void HookWidget() { }

    protected override void UnhookWidget()
    {
        if (ReferenceEquals(Widget.Texture, decoded)) Widget.Texture = null;
        FreeDecoded();
    }

    protected override void Show()
    {
        Widget.Tint = Model.Color.ToXna();
        Widget.FillAmount = Model.FillAmount;
        Widget.Angle = Model.Rotation;
        Widget.Texture = Picture();
    }

    private Texture2D? Picture()
    {
        if (Model.PictureBytes is { } bytes)
        {
            if (!ReferenceEquals(bytes, decodedBytes))
            {
                FreeDecoded();
                decodedBytes = bytes;
                decoded = pictures.Decode(bytes);
            }
            if (decoded != null) return decoded;
        }
        else
        {
            FreeDecoded();
        }
        if (Model.Picture is { Length: > 0 } name) return pictures.Named(name);
        return fallbackPicture is { Length: > 0 } own ? pictures.Named(own) : null;
    }

    private void FreeDecoded()
    {
        decoded?.Dispose();
        decoded = null;
        decodedBytes = null;
    }
}
