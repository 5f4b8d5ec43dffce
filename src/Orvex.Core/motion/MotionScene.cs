/*
 * Builds the motion part of a scene in one call and hands back the objects it made. The live half
 * links both ways: the parser gets the session, the circles and the preview, and the session gets
 * all three in return. The demo half sits on one closed page, where the animator, the demo and the
 * ride companion are joined by references once they exist.
 */
namespace Orvex;

/// <summary>What <see cref="MotionScene.AddTo"/> made.</summary>
public sealed class MotionScene
{
    /// <summary>
    /// Only code in this class can set these properties; AddTo fills each of them, so none is null
    /// on the instance it returns.
    /// </summary>
    public UDPParser Parser { get; private init; } = null!;
    public ORVEX Preview { get; private init; } = null!;
    public PositionsCircles Circles { get; private init; } = null!;
    public SceneObject DemoPage { get; private init; } = null!;
    public DemoParser Demo { get; private init; } = null!;
    public AnimEnded Ride { get; private init; } = null!;
    public TrackerAnimator Animator { get; private init; } = null!;
    public TestMode TestMode { get; private init; } = null!;
    public SceneObject TestEnvironment { get; private init; } = null!;

    /// <summary>
    /// Adds the feedback parser (beside the session), the preview model and the position circles (on the main
    /// screen), the demo page and the test environment page (under the pages, closed), and tells the session
    /// about its receivers. <paramref name="ride"/> is the clip the demo plays; the shipped default ride when null.
    /// </summary>
    public static MotionScene AddTo(AppScene scene, RideClip? ride = null)
    {
        var session = scene.Session;

        var previewObject = scene.MainScreen.CreateChild("Preview");
        var preview = previewObject.AddComponent<ORVEX>();
        var circles = previewObject.CreateChild("PositionCircles").AddComponent<PositionsCircles>();
        // Needs the circles and the preview made first; the initializer sets all three references
        // before AddComponent receives the parser.
        var parser = session.SceneObject.AddComponent(new UDPParser { config = session, circles = circles, preview = preview });
        session.udpParser = parser;
        session.orvex = preview;
        session.positionCircles = circles;

        var demoPage = scene.Pages.CreateChild("DemoPage", active: false);
        var rideCompanion = demoPage.AddComponent<AnimEnded>();
        var animator = demoPage.AddComponent(new TrackerAnimator { vibration = rideCompanion });
        var demo = demoPage.AddComponent(new DemoParser { config = session, animator = animator, animManager = rideCompanion });
        // Companion, animator and demo refer to one another in a ring, so these two links can only
        // be closed once the demo exists. The animator then works on the demo's own tracker.
        rideCompanion.parser = demo;
        animator.tracker = demo.tracker;
        // With no clip given and no default loaded, a pose clip takes the ride's name, so
        // RIDE_CLIP is registered either way.
        animator.AddClip(DemoParser.RIDE_CLIP, ride ?? RideAssets.Load(RideAssets.DEFAULT_RIDE) ?? RideClip.Pose(DemoParser.RIDE_CLIP));
        animator.AddClip(DemoParser.INIT_CLIP, RideClip.Pose(DemoParser.INIT_CLIP));
        animator.ClipEnded += clip =>
        {
            // The init clip ends through the same event and must not count as a finished ride.
            if (clip == DemoParser.RIDE_CLIP) rideCompanion.RideEnd();
        };

        var testEnvironment = scene.Pages.CreateChild("TestEnvironment", active: false);
        var testMode = scene.MainScreen.CreateChild("TestModeControl").AddComponent(new TestMode
        {
            configManager = session,
            wrapper = testEnvironment,
            blocker = scene.MainScreen.CreateChild("TestBlocker", active: false),
        });

        return new MotionScene
        {
            Parser = parser,
            Preview = preview,
            Circles = circles,
            DemoPage = demoPage,
            Demo = demo,
            Ride = rideCompanion,
            Animator = animator,
            TestMode = testMode,
            TestEnvironment = testEnvironment,
        };
    }
}
