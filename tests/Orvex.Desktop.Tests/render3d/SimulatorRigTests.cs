using Microsoft.Xna.Framework;
using Orvex.Desktop.Render3D;
using NumVector3 = System.Numerics.Vector3;

namespace Orvex.Desktop.Tests.render3d;

/// <summary>The two simulators, assembled from the preview model's joints, stand the same way for the same report.</summary>
public sealed class SimulatorRigTests
{
    /// <summary>Reported angles: x pitch, y yaw, z roll, degrees, as the simulator sends them.</summary>
    public static TheoryData<float, float, float> Reports() => new()
    {
        { 0, 0, 0 },
        { 10, 0, 0 },
        { 350, 0, 0 },
        { 0, 0, 20 },
        { 0, 0, 340 },
        { 0, 90, 0 },
        { 0, 270, 0 },
        { 15, 40, 345 },
        { 340, 200, 25 },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Both_models_put_the_seat_in_the_same_orientation(float pitch, float yaw, float roll)
    {
        var one = Seat(DeviceType.ORV1, new NumVector3(pitch, yaw, roll));
        var two = Seat(DeviceType.ORV2, new NumVector3(pitch, yaw, roll));

        AssertClose(one.Forward, two.Forward);
        AssertClose(one.Up, two.Up);
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(350f, -1)]
    public void A_reported_pitch_tips_the_seat_front_that_way(float pitch, int sign)
    {
        foreach (var model in new[] { DeviceType.ORV1, DeviceType.ORV2 })
        {
            var seat = Seat(model, new NumVector3(pitch, 0, 0));
            Assert.Equal(sign, Math.Sign(MathF.Round(seat.Forward.Y, 3)));
            Assert.Equal(MathF.Sin(MathHelper.ToRadians(10)), MathF.Abs(seat.Forward.Y), 3);
        }
    }

    [Fact]
    public void Without_its_third_axis_the_second_model_keeps_its_seat_facing_ahead()
    {
        var seat = Seat(DeviceType.ORV2, new NumVector3(0, 90, 0), DOFs.DOF_2);
        AssertClose(Vector3.UnitZ, seat.Forward);
    }

    [Fact]
    public void The_second_model_pitches_and_rolls_about_the_centre_of_its_axes()
    {
        var orvex = Preview(DeviceType.ORV2, new NumVector3(20, 0, 30), DOFs.DOF_3);
        var pose = PreviewPose.Of(orvex, 0);
        var centre = Vector3.Transform(Vector3.Zero, SimulatorRig.Orv2Roll(pose));
        AssertClose(new Vector3(0, SimulatorRig.Orv2AxisHeight, 0), centre);
    }

    private static (Vector3 Forward, Vector3 Up) Seat(DeviceType model, NumVector3 report, DOFs dofs = DOFs.DOF_3)
    {
        var orvex = Preview(model, report, dofs);
        var pose = PreviewPose.Of(orvex, 0);
        return model == DeviceType.ORV1
            ? (Vector3.TransformNormal(SimulatorRig.Orv1Forward, SimulatorRig.Orv1Seat(pose)), Vector3.TransformNormal(Vector3.Up, SimulatorRig.Orv1Seat(pose)))
            : (Vector3.TransformNormal(SimulatorRig.Orv2Forward, SimulatorRig.Orv2Roll(pose)), Vector3.TransformNormal(Vector3.Up, SimulatorRig.Orv2Roll(pose)));
    }

    private static ORVEX Preview(DeviceType model, NumVector3 report, DOFs dofs)
    {
        var host = new Host();
        var orvex = host.CreateObject("Preview").AddComponent<ORVEX>();
        orvex.SetDeviceType(model);
        orvex.setDOF(dofs);
        orvex.RotateTo(report);
        // The first model turns a bounded angle per step; enough steps bring it there.
        for (var i = 0; i < 20; i++) orvex.Step(0.02f);
        return orvex;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
