using System.Numerics;

namespace Orvex;

/// <summary>
/// The preview model of the simulator: which model is shown, and how its joints stand. The first model turns as
/// one piece (<see cref="orv1Transform"/>); the second turns pitch about its pitch joint's local z axis
/// (negated), roll about its roll joint's local x axis and, in its three-axis look, yaw about its yaw joint's
/// local y axis. <see cref="RotateTo"/> takes the simulator's reported angles once per frame; each fixed step
/// moves the joints toward them. The 3D view draws <see cref="orv1"/>/<see cref="orv2"/> when active, with
/// the joints' <see cref="Pivot.Rotation"/>. Single instance per host. Main thread only.
/// </summary>
public sealed class ORVEX : Component, IPreviewModel
{
    public const string CLIP_3DOF = "orv2_3dof";
    public const string CLIP_2DOF = "orv2_2dof";

    /// <summary>The two models; set by the scene (children of this component's object when not given).</summary>
    public SceneObject orv1 = null!, orv2 = null!;

    public readonly Pivot orv1Transform = new("orv1");
    public readonly Pivot orv2Pitch = new("orv2Pitch");
    public readonly Pivot orv2Roll = new("orv2Roll");
    public readonly Pivot orv2Yaw = new("orv2Yaw");

    /// <summary>Switches the second model between its two- and three-axis look.</summary>
    public readonly ClipPlayer o2_rotaryanim = new("o2_rotaryanim");

    public Quaternion newRotation = Quaternion.Identity;
    public float rotationSpeed = 1000;
    public TiltLimits tiltLimits = new(35, 35, 35);
    public float yawLimit = 180;
    public DeviceType devType = DeviceType.ORV1;
    public DOFs dofs = DOFs.DOF_2;

    // The second model's joint angles as numbers (degrees); the blend works on them, not on the joints' rotations.
    private Vector3 orv2Angles;

    /// <summary>The single preview model of the current host, or null.</summary>
    public static ORVEX? Instance() => Host.Current?.Single<ORVEX>();

    /// <summary>The second model's joint angles: x pitch, y yaw, z roll, degrees, as last blended.</summary>
    public Vector3 Orv2JointAngles => orv2Angles;

    protected internal override void Awake()
    {
        if (!Host.ClaimSingle(this))
        {
            Host.DestroyComponent(this);
            return;
        }
        orv1 ??= SceneObject.CreateChild("ORV1");
        orv2 ??= SceneObject.CreateChild("ORV2", active: false);
    }

    protected internal override void OnDestroy()
    {
        if (Host.Single<ORVEX>() == this) Host.ReleaseSingle<ORVEX>();
    }

    public void SetDeviceType(DeviceType t)
    {
        devType = t;
        orv1.SetActive(false);
        orv2.SetActive(false);
        if (t == DeviceType.ORV2) orv2.SetActive(true);
        else if (t == DeviceType.ORV1) orv1.SetActive(true);
    }

    public void setDOF(DOFs newDofs)
    {
        if (newDofs == dofs) return;
        o2_rotaryanim.Play(newDofs == DOFs.DOF_3 ? CLIP_3DOF : CLIP_2DOF, Clock.Time);
        dofs = newDofs;
    }

    public void SetRotationSpeed(float speed) => rotationSpeed = speed;

    public void SetYawLimits(float limit) => yawLimit = limit;

    public void SetTiltLimits(float pitchForward, float pitchBack, float rollLimit) =>
        tiltLimits = new TiltLimits(pitchForward, pitchBack, rollLimit);

    /// <summary>The shown target for the simulator's angles <paramref name="e"/> (x pitch, y yaw, z roll, degrees).</summary>
    public void RotateTo(Vector3 e)
    {
        // The model's pitch and roll run against the simulator's; yaw keeps its sign.
        var p = Signed(360f - e.X);
        p = Clamp(p, -tiltLimits.pitchForward, tiltLimits.pitchBackward);
        var y = Clamp(Signed(e.Y), -yawLimit, yawLimit);
        var r = Signed(360f - e.Z);
        r = Clamp(r, -tiltLimits.roll, tiltLimits.roll);
        newRotation = EulerAngles.ToQuaternion(new Vector3(Commands.UnsignedForm(p), Commands.UnsignedForm(y), Commands.UnsignedForm(r)));
    }

    protected internal override void FixedUpdate() => Step((float)Clock.FixedDeltaTime);

    /// <summary>One follow step of <paramref name="dt"/> seconds toward <see cref="newRotation"/>.</summary>
    public void Step(float dt)
    {
        var k = dt * rotationSpeed;
        switch (devType)
        {
            case DeviceType.ORV1:
                // From the shown orientation, so the model catches up over several steps.
                orv1Transform.Rotation = EulerAngles.RotateTowards(orv1Transform.Rotation, newRotation, k);
                break;
            case DeviceType.ORV2:
                var t = EulerAngles.FromQuaternion(newRotation);
                var f = Math.Clamp(k, 0f, 1f);
                orv2Angles = new Vector3(
                    Lerp(orv2Angles.X, t.X, f),
                    dofs == DOFs.DOF_3 ? Lerp(orv2Angles.Y, t.Y, f) : 0,
                    Lerp(orv2Angles.Z, t.Z, f));
                orv2Pitch.EulerAngles = new Vector3(0, 0, -orv2Angles.X);
                orv2Roll.EulerAngles = new Vector3(orv2Angles.Z, 0, 0);
                orv2Yaw.EulerAngles = new Vector3(0, orv2Angles.Y, 0);
                break;
        }
    }

    private static float Signed(float a)
    {
        // Angles arrive in [0, 360) but a hostile or rounded value may lie outside; wrap first so the clamps see the true tilt.
        a = EulerAngles.Wrap360(a);
        return a >= 180f ? a - 360f : a;
    }

    private static float Clamp(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : lo;

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;
}
