using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// Shows a picture widget only once it has a picture, and a stand-in until then (while the picture downloads, or
/// for good when it does not decode): without one the widget would draw a solid block of its tint. Bind it after
/// the picture's own binding, so it sees the texture that binding has just set.
/// </summary>
internal sealed class PictureShownBinding : IDisposable
{
    private readonly ImageView model;
    private readonly PictureWidget picture;
    private readonly Widget standIn;

    public PictureShownBinding(ImageView model, PictureWidget picture, Widget standIn)
    {
        this.model = model;
        this.picture = picture;
        this.standIn = standIn;
        model.Changed += Refresh;
        Refresh();
    }

    private void Refresh()
    {
        var shown = model.Visible && picture.Texture != null;
        picture.Visible = shown;
        standIn.Visible = !shown;
    }

    public void Dispose() => model.Changed -= Refresh;
}
