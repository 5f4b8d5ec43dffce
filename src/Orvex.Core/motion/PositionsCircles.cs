using System.Numerics;

namespace Orvex;

/// <summary>
/// The flat position view: one dot and one cross for where the simulator stands, one pair for where the game
/// asked it to be. A dot moves sideways with roll (positive roll to the left) and up with pitch; a tilt of
/// <see cref="tiltMaxLimit"/> reaches the edge of <see cref="innerCircle"/>. A cross turns against the yaw
/// angle. The view draws the four elements at their <see cref="ScreenElement.Position"/> (relative to the
/// circle's centre) and <see cref="ScreenElement.Rotation"/>. Single instance per host. Main thread only.
/// </summary>
public sealed class PositionsCircles : Component, IPositionCircles
{
    public const float DEFAULT_TILT_MAX_LIMIT = 35;

    public readonly ScreenElement simDot = new("simDot");
    public readonly ScreenElement gameDot = new("gameDot");
    public readonly ScreenElement simCross = new("simCross");
    public readonly ScreenElement gameCross = new("gameCross");

    /// <summary>The circle that stands for the largest tilt; its height is layout content.</summary>
    public readonly ScreenElement innerCircle = new("innerCircle", 200);

    public float innerCircleRadius;
    private float maxLimit = DEFAULT_TILT_MAX_LIMIT;

    /// <summary>The tilt in degrees that maps to the inner circle's edge; the session writes it.</summary>
    public float tiltMaxLimit
    {
        get => maxLimit;
        // A limit of zero (or garbage) would place every dot at infinity.
        set => maxLimit = value > 0 && float.IsFinite(value) ? value : DEFAULT_TILT_MAX_LIMIT;
    }

    public static PositionsCircles? Instance() => Host.Current?.Single<PositionsCircles>();

    protected internal override void Awake()
    {
        if (!Host.ClaimSingle(this))
        {
            Host.DestroyComponent(this);
            return;
        }
        innerCircleRadius = innerCircle.Height / 2f;
    }

    protected internal override void Start() => innerCircleRadius = innerCircle.Height / 2f;

    protected internal override void OnDestroy()
    {
        if (Host.Single<PositionsCircles>() == this) Host.ReleaseSingle<PositionsCircles>();
    }

    public void RotateSimTo(Vector3 e) => Place(simDot, simCross, e);

    public void RotateGameTo(Vector3 e) => Place(gameDot, gameCross, e);

    public static float SignedForm(float angle) => Commands.SignedForm(angle);

    public static float UnsignedForm(float angle) => Commands.UnsignedForm(angle);

    private void Place(ScreenElement dot, ScreenElement cross, Vector3 e)
    {
        var a = innerCircleRadius / tiltMaxLimit;
        dot.Position = new Vector2(-SignedForm(e.Z) * a, SignedForm(e.X) * a);
        cross.Rotation = -e.Y;
    }
}
