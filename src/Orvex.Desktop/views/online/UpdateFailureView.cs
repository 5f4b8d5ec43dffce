using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The update check's failure over a dimmed window, where its offer to update appears: the message, Later and
/// Retry. Shown while the failure is.
/// </summary>
public sealed class UpdateFailureView : View
{
    private readonly Panel root;

    public UpdateFailureView(UpdateManager updates, ViewContext context) : base(context)
    {
        var later = Bindings.Button(updates.laterButton, Parts.Padded(new Myra.Graphics2D.UI.Button(), 28, 8));
        var failure = OnlinePageParts.Failure(Bindings, updates.failure, context.Fonts, later);
        root = Parts.Dialog(failure, context.Portrait);
        Bindings.Shown(updates.failure.message, root);
    }

    public override Widget Root => root;
}
