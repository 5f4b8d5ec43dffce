using System.Numerics;
using System.Text;

namespace Orvex;

public sealed partial class OrvController
{
    private IMotionSource? referenceObject;
    private bool hasPhysicsBody;
    private ReferenceMotionType referenceMotion = ReferenceMotionType.Rotation;
    private Vector3 rotationMultiplier = Vector3.One;
    private Vector2 accelerationMultiplier = Vector2.One;
    private float lateralForceMultiplier = 1;
    private int motionSampleSize = 5;

    private Vector3 referenceRotation;
    private Vector2 referenceVelocity;
    private Vector2 referenceAcceleration;
    private float referenceTurnAngle;
    private float referenceLateralForce;
    private Vector2? lastVelocityInWorldSpace, lastVelocityInOwnSpace;
    private Vector2[] latestAccelerations = [], latestVelocities = [];
    private float[] latestLateralForces = [];
    private int latestAccelerationIndex, latestVelocityIndex, latestLateralForceIndex;

    public ReferenceMotionType ReferenceMotion => referenceMotion;
    public Vector3 RotationMultiplier => rotationMultiplier;
    public Vector2 AccelerationMultiplier => accelerationMultiplier;
    public float LateralForceMultiplier => lateralForceMultiplier;
    public Vector3 ReferenceRotation => referenceRotation;
    public Vector2 ReferenceVelocity => referenceVelocity;
    public Vector2 ReferenceAcceleration => referenceAcceleration;
    public float ReferenceTurnAngle => referenceTurnAngle;
    public float ReferenceLateralForce => referenceLateralForce;
    public int MotionSampleSize => motionSampleSize;

    /// <summary>The object whose motion drives the simulator; whether it has a physics body is read now.</summary>
    public void SetMotionReference(IMotionSource? reference)
    {
        referenceObject = reference;
        hasPhysicsBody = reference?.HasPhysicsBody ?? false;
        lastVelocityInOwnSpace = lastVelocityInWorldSpace = null;
    }

    public void SetReferenceMotionType(ReferenceMotionType motionType)
    {
        referenceMotion = motionType;
        SetString(MOTION_TYPE, motionType switch
        {
            ReferenceMotionType.Rotation => "ROTATION",
            ReferenceMotionType.Acceleration => "ACCELERATION",
            ReferenceMotionType.Mixed => "MIXED",
            _ => "",
        });
    }

    public void SetMotionSampleSize(int size)
    {
        if (size <= 0) return;
        motionSampleSize = size;
        AllocateRings(size);
    }

    public void SetRotationMultiplier(float yaw, float pitch, float roll)
    {
        rotationMultiplier = new Vector3(pitch, yaw, roll);
        SetFloat(YAW_ROTATION_MULTIPLIER, yaw);
        SetFloat(PICTH_ROTATION_MULTIPLIER, pitch);
        SetFloat(ROLL_ROTATION_MULTIPLIER, roll);
    }

    public void SetAccelerationMultiplier(float pitch, float roll)
    {
        accelerationMultiplier = new Vector2(pitch, roll);
        SetFloat(PITCH_ACCELERATION_MULTIPLIER, pitch);
        SetFloat(ROLL_ACCELERATION_MULTIPLIER, roll);
    }

    public void SetLateralForceMultiplier(float roll)
    {
        lateralForceMultiplier = roll;
        SetFloat(LATERAL_FORCE_MULTIPLIER, roll);
    }

    private void AllocateRings(int size)
    {
        latestAccelerations = new Vector2[size];
        latestVelocities = new Vector2[size];
        latestLateralForces = new float[size];
        latestAccelerationIndex = latestVelocityIndex = latestLateralForceIndex = 0;
    }

    // ---- each fixed step ----

    private void FixedStep()
    {
        ProcessMotion((float)host.Clock.FixedDeltaTime);
        if (state == ControllerState.Started && device != null) SendMotion();
    }

    private void ProcessMotion(float dt)
    {
        var source = referenceObject;
        if (source == null) return;
        var rotation = source.Rotation;
        if (referenceMotion != ReferenceMotionType.Acceleration) referenceRotation = EulerAngles.FromQuaternion(rotation);
        if (referenceMotion == ReferenceMotionType.Rotation || !hasPhysicsBody) return;

        var velocity = source.Velocity;
        var own3 = EulerAngles.InverseTransformDirection(rotation, velocity);
        var own = new Vector2(own3.X, own3.Z);
        var world = new Vector2(velocity.X, velocity.Z);

        if (lastVelocityInWorldSpace is { } p && lastVelocityInOwnSpace is { } lastOwn)
        {
            // Turning of the velocity's direction between two steps, in double: the product of two small speeds underflows single precision.
            double wx = world.X, wz = world.Y, px = p.X, pz = p.Y;
            var n = Math.Sqrt((wx * wx + wz * wz) * (px * px + pz * pz));
            var angle = n < 1e-15 ? 0 : Math.Acos(Math.Clamp((wx * px + wz * pz) / n, -1, 1)) * 180 / Math.PI;
            if (wz * px - wx * pz < 0) angle = -angle;
            referenceTurnAngle = (float)(angle / dt);

            latestVelocities[latestVelocityIndex] = own;
            latestVelocityIndex = (latestVelocityIndex + 1) % latestVelocities.Length;
            referenceVelocity = Average(latestVelocities);

            latestAccelerations[latestAccelerationIndex] = (own - lastOwn) / dt;
            latestAccelerationIndex = (latestAccelerationIndex + 1) % latestAccelerations.Length;
            referenceAcceleration = Average(latestAccelerations);

            latestLateralForces[latestLateralForceIndex] = own.Length() * referenceTurnAngle;
            latestLateralForceIndex = (latestLateralForceIndex + 1) % latestLateralForces.Length;
            var sum = 0f;
            foreach (var f in latestLateralForces) sum += f;
            referenceLateralForce = sum / latestLateralForces.Length * 0.01f;
        }
        lastVelocityInOwnSpace = own;
        lastVelocityInWorldSpace = world;
    }

    /// <summary>The position the simulator is sent for the current motion, each angle in [0, 360).</summary>
    public (float Yaw, float Pitch, float Roll) MotionTarget()
    {
        var (yaw, pitch, roll) = SignedMotionTarget();
        return (Unsigned(yaw), Unsigned(pitch), Unsigned(roll));
    }

    /// <summary>
    /// The same position with each angle in [−180, 180). The datagram is written from these: the angle text wraps
    /// on whole hundredths, where adding 360 in single precision could take one off.
    /// </summary>
    private (float Yaw, float Pitch, float Roll) SignedMotionTarget()
    {
        var rot = referenceRotation;
        var g = rotationMultiplier;
        var acc = referenceAcceleration;
        var lateral = referenceLateralForce * lateralForceMultiplier;
        float pitch, yaw, roll;
        switch (referenceMotion)
        {
            case ReferenceMotionType.Acceleration:
                pitch = accelerationMultiplier.X * -acc.Y;
                yaw = 0;
                roll = -(acc.X * accelerationMultiplier.Y + lateral);
                break;
            case ReferenceMotionType.Mixed:
                pitch = g.X * Signed(rot.X) - acc.Y * accelerationMultiplier.X;
                yaw = g.Y * Signed(rot.Y);
                roll = g.Z * Signed(rot.Z) - (acc.X * accelerationMultiplier.Y + lateral);
                break;
            default:
                pitch = g.X * Signed(rot.X);
                yaw = g.Y * Signed(rot.Y);
                roll = g.Z * Signed(rot.Z);
                break;
        }
        pitch = Math.Clamp(Finite(pitch), -90, 90);
        // Half a turn either way is the same direction; a yaw limit takes it as −180.
        yaw = Signed(Math.Clamp(Finite(yaw), -180, 180));
        roll = Math.Clamp(Finite(roll), -90, 90);

        if (yawLimit is { } limit) yaw = Clamp(yaw, -limit, limit);
        if (tiltLimits is { } t)
        {
            roll = Clamp(roll, -t.roll, t.roll);
            pitch = Clamp(pitch, -t.pitchBackward, t.pitchForward);
        }
        return (yaw, pitch, roll);
    }

    private void SendMotion()
    {
        var (yaw, pitch, roll) = SignedMotionTarget();
        udpClient.Send(Encoding.ASCII.GetBytes(Commands.SET_POSITION(yaw, pitch, roll)));
    }

    // A body that reports NaN (a physics blow-up) sends the rest position rather than garbage.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;

    // A negative limit from the simulator would make the range empty; it then pins the angle to the limit's start.
    private static float Clamp(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : lo;
}
