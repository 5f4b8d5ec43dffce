using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.SetupScreens;

/// <summary>
/// Texts of the set-up screens that take a second line where a language needs more room than the column has,
/// instead of running past their edge: screen titles beside their buttons, captions of wide buttons.
/// </summary>
internal static class Wrapping
{
    /// <summary>A screen title that wraps within the width its header leaves it.</summary>
    public static Label Title(ViewContext context)
    {
        var title = Parts.Title(context.Fonts, "", Theme.ScreenTitleSize);
        title.Wrap = true;
        return title;
    }

    /// <summary><paramref name="button"/> with its caption wrapped and centred (the button must be bound already).</summary>
    public static MyraButton Caption(MyraButton button)
    {
        if (button.Content is Label label)
        {
            label.Wrap = true;
            label.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        }
        return button;
    }
}
