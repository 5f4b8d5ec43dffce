using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// An <see cref="ImageView"/> drawn as a <see cref="PictureWidget"/>: its picture (received bytes first, else the
/// shipped picture of that name, else a solid panel), tint, fill and rotation. Textures decoded from bytes belong
/// to the binding and are freed when replaced or unbound.
/// </summary>
public sealed class ImageViewBinding : Binding<ImageView, PictureWidget>
{
    private readonly Pictures pictures;
    private byte[]? decodedBytes;
    private Texture2D? decoded;

    public ImageViewBinding(ImageView model, PictureWidget widget, Pictures pictures) : base(model, widget)
    {
        this.pictures = pictures;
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
        return Model.Picture is { Length: > 0 } name ? pictures.Named(name) : null;
    }

    private void FreeDecoded()
    {
        decoded?.Dispose();
        decoded = null;
        decodedBytes = null;
    }
}
