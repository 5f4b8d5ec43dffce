namespace Orvex;

/// <summary>A picture or coloured shape: tint colour, fill amount 0..1 (gauges), rotation in degrees, picture name or bytes.</summary>
public sealed class ImageView(string name) : Control(name)
{
    private Rgba color = Rgba.White;
    private float fill = 1;
    private float rotation;
    private string? picture;
    private byte[]? pictureBytes;

    public Rgba Color
    {
        get => color;
        set => SetField(ref color, value);
    }

    public float FillAmount
    {
        get => fill;
        set => SetField(ref fill, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Rotation about the view axis, degrees.</summary>
    public float Rotation
    {
        get => rotation;
        set => SetField(ref rotation, value);
    }

    /// <summary>Name of a shipped picture, or null.</summary>
    public string? Picture
    {
        get => picture;
        set => SetField(ref picture, value);
    }

    /// <summary>Encoded picture (PNG or JPEG) received from the network, or null.</summary>
    public byte[]? PictureBytes
    {
        get => pictureBytes;
        set
        {
            if (ReferenceEquals(pictureBytes, value)) return;
            pictureBytes = value;
            RaiseChanged();
        }
    }
}
