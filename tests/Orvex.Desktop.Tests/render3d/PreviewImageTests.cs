using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Render3D;
using Orvex.Desktop.Views.Motion;
using NumVector3 = System.Numerics.Vector3;

namespace Orvex.Desktop.Tests.render3d;

/// <summary>The 3D preview drawn through the game's pass into its render target and shown by Myra, as in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PreviewImageTests(GameThread window)
{
    private const int Width = 320, Height = 240;

    /// <summary>
    /// Reported angles (x pitch, y yaw, z roll) before and after, and whether the picture must change: each pair
    /// moves one joint; the second model's yaw joint stands still without its third axis.
    /// </summary>
    public static TheoryData<DeviceType, DOFs, NumVector3, NumVector3, bool> JointChanges() => new()
    {
        { DeviceType.ORV1, DOFs.DOF_2, new(0, 0, 0), new(15, 0, 0), true },
        { DeviceType.ORV1, DOFs.DOF_2, new(0, 0, 0), new(0, 0, 20), true },
        { DeviceType.ORV1, DOFs.DOF_2, new(0, 0, 0), new(0, 60, 0), true },
        { DeviceType.ORV2, DOFs.DOF_3, new(0, 0, 0), new(15, 0, 0), true },
        { DeviceType.ORV2, DOFs.DOF_3, new(0, 0, 0), new(0, 0, 20), true },
        { DeviceType.ORV2, DOFs.DOF_3, new(0, 0, 0), new(0, 60, 0), true },
        { DeviceType.ORV2, DOFs.DOF_2, new(0, 0, 0), new(15, 0, 0), true },
        { DeviceType.ORV2, DOFs.DOF_2, new(0, 0, 0), new(0, 60, 0), false },
    };

    [SkippableTheory]
    [InlineData(DeviceType.ORV1)]
    [InlineData(DeviceType.ORV2)]
    public void The_preview_draws_the_model_over_its_floor(DeviceType model) => window.Run(() =>
    {
        using var bench = new Bench(window, model);
        var withModel = bench.Draw();
        bench.Orvex.SetDeviceType(DeviceType.EMU);
        var floorOnly = bench.Draw();

        // The model covers a good part of the picture, and the floor alone is not a blank picture either.
        Assert.True(Differing(withModel, floorOnly) > Width * Height / 10, "the model hardly shows");
        Assert.True(withModel.Distinct().Count() > 200, "the picture is nearly flat: no shading");
        Assert.True(floorOnly.Distinct().Count() > 20, "the floor and backdrop are one colour");
    });

    [SkippableTheory]
    [MemberData(nameof(JointChanges))]
    public void Moving_a_joint_changes_the_picture(DeviceType model, DOFs dofs, NumVector3 before, NumVector3 after, bool changes) =>
        window.Run(() =>
        {
            using var bench = new Bench(window, model);
            bench.Orvex.setDOF(dofs);
            // The look change plays out first, so only the joint differs between the two pictures.
            bench.Host.RunFor(PreviewPose.LookSeconds);
            bench.Report(before);
            var first = bench.Draw();
            bench.Report(after);
            var second = bench.Draw();

            if (changes) Assert.True(Differing(first, second) > Width * Height / 100, "the picture did not follow the joint");
            else Assert.Equal(first, second);
        });

    [SkippableFact]
    public void The_second_model_shows_its_yaw_drive_only_in_its_three_axis_look() => window.Run(() =>
    {
        using var bench = new Bench(window, DeviceType.ORV2);
        var twoAxes = bench.Draw();
        bench.Orvex.setDOF(DOFs.DOF_3);
        bench.Host.RunFor(PreviewPose.LookSeconds / 2);
        var changing = bench.Draw();
        bench.Host.RunFor(PreviewPose.LookSeconds);
        var threeAxes = bench.Draw();

        Assert.True(Differing(twoAxes, changing) > 0 && Differing(changing, threeAxes) > 0, "the look does not change over time");
        Assert.Equal(1f, PreviewPose.YawLookOf(bench.Orvex, bench.Host.Clock.Time));
    });

    [SkippableFact]
    public void A_picture_is_drawn_again_only_when_something_it_shows_changed() => window.Run(() =>
    {
        using var bench = new Bench(window, DeviceType.ORV2);
        bench.Draw();
        var drawn = bench.Image.Pictures;
        bench.Draw();
        Assert.Equal(drawn, bench.Image.Pictures);

        bench.Report(new NumVector3(5, 0, 0));
        bench.Draw();
        Assert.Equal(drawn + 1, bench.Image.Pictures);

        bench.Root.Visible = false;
        bench.Report(new NumVector3(10, 0, 0));
        bench.Draw();
        Assert.Equal(drawn + 1, bench.Image.Pictures);
    });

    [SkippableFact]
    public void The_render_target_follows_the_widget_size_and_the_old_one_is_freed() => window.Run(() =>
    {
        using var bench = new Bench(window, DeviceType.ORV1);
        bench.Draw();
        var first = bench.Image.Target!;
        Assert.Equal((Width, Height), (first.Width, first.Height));

        bench.Root.Width = 200;
        bench.Root.Height = 300;
        bench.Screen.Frame();
        bench.Draw();

        var second = bench.Image.Target!;
        Assert.Equal((200, 300), (second.Width, second.Height));
        Assert.True(first.IsDisposed);
        bench.View.Dispose();
        Assert.True(second.IsDisposed);
        Assert.Equal(0, bench.Pass.Count);
    });

    [SkippableFact]
    public void Dragging_across_the_picture_turns_the_camera_round_the_model() => window.Run(() =>
    {
        using var bench = new Bench(window, DeviceType.ORV2);
        var before = bench.Draw();
        var azimuth = bench.Image.Camera.Azimuth;

        bench.Screen.MoveTo(bench.Image, 0.3f, 0.5f);
        bench.Screen.Press();
        bench.Screen.MoveTo(bench.Image, 0.6f, 0.5f);
        bench.Screen.Release();
        var after = bench.Draw();

        Assert.True(bench.Image.Camera.Azimuth < azimuth, "dragging right should bring the model's right side round");
        Assert.True(Differing(before, after) > Width * Height / 100);
    });

    private static int Differing(Color[] a, Color[] b) => a.Zip(b).Count(p => p.First != p.Second);

    /// <summary>A preview of one model in a fixed-size panel at the top left of the window.</summary>
    private sealed class Bench : IDisposable
    {
        public readonly Host Host = new();
        public readonly ORVEX Orvex;
        public readonly PreviewView View;
        public readonly Screen Screen;
        public readonly OffscreenPass Pass;
        public readonly Panel Root;

        public Bench(GameThread window, DeviceType model)
        {
            Orvex = Host.CreateObject("Preview").AddComponent<ORVEX>();
            Orvex.SetDeviceType(model);
            Pass = OffscreenPass.For(window.Game!);
            View = new PreviewView(Orvex, window.Context(Host), Pass);
            Root = new Panel { Width = Width, Height = Height, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top };
            Root.Widgets.Add(View.Root);
            Screen = new Screen(window, Root);
        }

        public PreviewImage Image => View.Image;

        public void Report(NumVector3 angles)
        {
            Orvex.RotateTo(angles);
            Host.RunFor(0.5);
        }

        /// <summary>Runs the pass as the game does before drawing, then returns the preview's pixels as shown.</summary>
        public Color[] Draw()
        {
            Pass.Draw();
            var pixels = Screen.Pixels();
            var origin = Image.ToGlobal(Point.Zero);
            var area = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                area[y * Width + x] = Screen.PixelAt(pixels, new Point(origin.X + x, origin.Y + y));
            return area;
        }

        public void Dispose()
        {
            Screen.Dispose();
            View.Dispose();
            Host.Dispose();
        }
    }
}
