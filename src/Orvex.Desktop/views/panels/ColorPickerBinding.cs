using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.ColorPicker;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// Shows the shared <see cref="ColorPicker"/> as Myra's colour dialog while the model is open. Myra's dialog
/// raises no change event, so its colour is read after every frame and each new one is handed to the model as the
/// user's pick (the rows preview it live). OK keeps the last pick, Cancel or the close box puts the colour the
/// picker opened on back; either way the model is closed, which ends the edit. Colours are opaque. Game thread only.
/// </summary>
public sealed class ColorPickerBinding : IDisposable
{
    private readonly ColorPicker model;
    private readonly Widget anchor;
    private readonly Host host;
    private ColorPickerDialog? dialog;
    private Color shown;
    private Rgba initial;
    private bool closingFromModel;
    private bool disposed;

    /// <param name="anchor">A widget of the view; the dialog opens on its desktop.</param>
    public ColorPickerBinding(ColorPicker model, Widget anchor, Host host)
    {
        this.model = model;
        this.anchor = anchor;
        this.host = host;
        model.Changed += Sync;
        host.FrameEnded += OnFrame;
        Sync();
    }

    /// <summary>The dialog on screen, or null.</summary>
    public ColorPickerDialog? Dialog => dialog;

    public static Rgba ToRgba(Color c) => Rgba.FromBytes(c.R, c.G, c.B);

    private void Sync()
    {
        if (model.IsOpen && dialog == null) Open();
        else if (!model.IsOpen && dialog != null) CloseDialog();
        else if (dialog != null && ToRgba(dialog.Color) != model.Color)
        {
            // Opened again on another row while shown: the dialog moves to that row's colour.
            initial = model.Color;
            Show(model.Color);
        }
    }

    private void Open()
    {
        var desktop = anchor.Desktop;
        // Not on screen yet: the next frame tries again.
        if (desktop == null) return;
        initial = model.Color;
        dialog = new ColorPickerDialog { Title = LocaleDropdown.GetString("ledpickertitle") };
        Show(model.Color);
        dialog.Closed += OnDialogClosed;
        dialog.ShowModal(desktop);
    }

    private void Show(Rgba color)
    {
        var c = new Color(color.R8, color.G8, color.B8);
        // Myra 1.5.9 shows wrong numbers when a colour of another brightness is set while the value slider stays
        // put; moving the slider first keeps the dialog's RGB and HEX fields right.
        dialog!.ColorPickerPanel._vPicker.Value = 100 - Math.Max(c.R, Math.Max(c.G, c.B)) * 100 / 255;
        dialog.Color = c;
        shown = dialog.Color;
    }

    private void OnFrame()
    {
        if (model.IsOpen && dialog == null)
        {
            Open();
            return;
        }
        if (dialog == null) return;
        var c = dialog.Color;
        if (c == shown) return;
        shown = c;
        model.Pick(ToRgba(c));
    }

    private void OnDialogClosed(object? sender, EventArgs e)
    {
        var closed = dialog;
        dialog = null;
        if (closed != null) closed.Closed -= OnDialogClosed;
        if (closingFromModel || closed == null) return;
        model.Pick(closed.Result ? ToRgba(closed.Color) : initial);
        model.Close();
    }

    private void CloseDialog()
    {
        closingFromModel = true;
        try
        {
            dialog?.Close();
        }
        finally
        {
            closingFromModel = false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        model.Changed -= Sync;
        host.FrameEnded -= OnFrame;
        CloseDialog();
    }
}
