using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// What the main screen embeds from the motion views: the 3D preview, the position circles, the live figures and
/// the button that opens the test environment, each a widget to place anywhere (each fills the room it gets), or
/// all of them arranged together by <see cref="Arranged"/>. Dispose with the main screen; that also disposes the
/// demo and test-environment pages that <see cref="MotionViews.AddTo"/> added.
/// </summary>
public sealed class MainScreenMotion : IDisposable
{
    private readonly List<IDisposable> owned;
    private readonly BindingSet bindings;
    private readonly ViewContext context;
    private Widget? arranged;

    internal MainScreenMotion(PreviewView preview, PositionCirclesView circles, FeedbackView feedback,
        TestEnvironmentControls testEnvironment, ViewContext context, List<IDisposable> owned)
    {
        this.context = context;
        this.owned = owned;
        PreviewView = preview;
        CirclesView = circles;
        FeedbackView = feedback;
        TestEnvironment = testEnvironment;
        bindings = new BindingSet(context.Pictures);
        var label = Parts.Sized(context.Fonts, context.Portrait ? 17 : 15, bold: true);
        TestEnvironmentButton = bindings.Button(testEnvironment.enter, new MyraButton { Content = label });
        TestEnvironmentButton.Padding = new Thickness(16, 8);
    }

    public PreviewView PreviewView { get; }
    public PositionCirclesView CirclesView { get; }
    public FeedbackView FeedbackView { get; }
    public TestEnvironmentControls TestEnvironment { get; }

    /// <summary>The 3D preview; give it room (it asks for none beyond a small minimum).</summary>
    public Widget Preview => PreviewView.Root;

    /// <summary>The position circles with their legend; drawn as a square in the room given.</summary>
    public Widget Circles => CirclesView.Root;

    /// <summary>The angles, motor speeds, PWM gauges and debug line; as tall as its content.</summary>
    public Widget Feedback => FeedbackView.Root;

    /// <summary>Opens the test environment (stopping the simulator).</summary>
    public MyraButton TestEnvironmentButton { get; }

    /// <summary>
    /// The preview, circles and figures in one widget: in landscape the three side by side, as high as the figures,
    /// in portrait the preview on top and the circles beside the figures below. The figures' card is as wide as its
    /// columns need, so its numbers never run into each other; the preview and the circles share what is left, the
    /// circles never less than <see cref="CirclesMinSize"/>. Use either this or the single widgets: a widget has one parent.
    /// </summary>
    public Widget Arranged() => arranged ??= Arrange(Preview, Circles, Feedback, context.Portrait);

    /// <summary>Below this the circles' dots outgrow their rings.</summary>
    public const int CirclesMinSize = 150;

    internal static Widget Arrange(Widget preview, Widget circles, Widget feedback, bool portrait)
    {
        var grid = new Grid
        {
            ColumnSpacing = Theme.Gap,
            RowSpacing = Theme.Gap,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        var previewCard = Framed(preview, 0);
        var circlesCard = Framed(circles, 10);
        var feedbackCard = Framed(feedback, 14);
        circlesCard.MinWidth = circlesCard.MinHeight = CirclesMinSize;
        if (portrait)
        {
            grid.ColumnsProportions.Add(Parts.Rest);
            grid.ColumnsProportions.Add(Parts.Auto);
            // The figures as tall as they are (the circles at least a readable size), the preview all that is left.
            grid.RowsProportions.Add(Parts.Rest);
            grid.RowsProportions.Add(Parts.Auto);
            circlesCard.MinHeight = 300;
            Parts.Put(grid, previewCard, 0, 0, span: 2);
            Parts.Put(grid, circlesCard, 1, 0);
            Parts.Put(grid, feedbackCard, 1, 1);
        }
        else
        {
            grid.ColumnsProportions.Add(Parts.Part(1));
            grid.ColumnsProportions.Add(Parts.Part(0.8f));
            grid.ColumnsProportions.Add(Parts.Auto);
            grid.RowsProportions.Add(Parts.Auto);
            Parts.Put(grid, previewCard, 0, 0);
            Parts.Put(grid, circlesCard, 0, 1);
            Parts.Put(grid, feedbackCard, 0, 2);
        }
        return grid;
    }

    // A card's figures change at the feedback's rate; its size does not, so the change stays inside it.
    private static Panel Framed(Widget content, int padding)
    {
        var card = new LayoutBoundary
        {
            Background = new SolidBrush(Theme.Card),
            Padding = new Thickness(padding),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        card.Widgets.Add(content);
        return card;
    }

    public void Dispose()
    {
        bindings.Dispose();
        PreviewView.Dispose();
        CirclesView.Dispose();
        FeedbackView.Dispose();
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}

/// <summary>Puts the motion views into the application window.</summary>
public static class MotionViews
{
    /// <summary>Title of the demo page in menus.</summary>
    public const string DemoTitle = "Demo";

    public const string TestEnvironmentTitle = "Test environment";

    /// <summary>
    /// Adds the demo page and the test environment page of <paramref name="scene"/>'s motion components to
    /// <paramref name="shell"/>, covers the main screen beside the open test environment, and makes the widgets
    /// the main screen embeds. The scene must have been built with its motion components.
    /// </summary>
    public static MainScreenMotion AddTo(Shell shell, AppScene scene, ViewContext context) =>
        AddTo(shell, scene.Motion ?? throw new InvalidOperationException("The scene was built without its motion components"),
            scene.Session, context);

    /// <summary>The same for motion components added to a scene by hand (<see cref="MotionScene.AddTo"/>).</summary>
    public static MainScreenMotion AddTo(Shell shell, MotionScene motion, ConfigManager? session, ViewContext context)
    {
        var owned = new List<IDisposable>();
        var controls = TestEnvironmentControls.AddTo(motion.TestMode, session);

        var demo = new DemoView(motion.Demo, context);
        owned.Add(demo);
        shell.AddPage(motion.DemoPage, demo.Root);

        var test = new TestModeView(motion.TestMode, controls, motion.Circles, motion.Parser, context);
        owned.Add(test);
        shell.AddPage(motion.TestEnvironment, test.Root);

        // The main screen beside an open test environment takes no input: a control there could start the seat.
        if (motion.TestMode.blocker is { } blocker && shell.Pages.ColumnsProportions.Count > 1)
        {
            var cover = new Panel
            {
                Background = new SolidBrush(Color.Black * 0.5f),
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Stretch,
            };
            var coverBindings = new BindingSet(context.Pictures);
            owned.Add(coverBindings);
            shell.Pages.Widgets.Add(coverBindings.Active(blocker, cover));
        }

        var preview = new PreviewView(motion.Preview, context);
        var circles = new PositionCirclesView(motion.Circles, context);
        var feedback = new FeedbackView(motion.Parser, context);
        return new MainScreenMotion(preview, circles, feedback, controls, context, owned);
    }

    /// <summary>The motion pages for the page menu, in menu order; none when the scene has no motion components.</summary>
    public static IReadOnlyList<MenuEntry> MenuEntries(AppScene scene) => scene.Motion is { } motion ? MenuEntries(motion) : [];

    public static IReadOnlyList<MenuEntry> MenuEntries(MotionScene motion) =>
        [new MenuEntry(motion.DemoPage.Name, new LocalText("pagedemo", DemoTitle)), new MenuEntry(motion.TestEnvironment.Name, new LocalText("pagetestenvironment", TestEnvironmentTitle))];
}
