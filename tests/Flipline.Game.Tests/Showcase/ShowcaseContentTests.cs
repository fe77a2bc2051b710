/*
 * Loads the showcase scene in a headless host and checks what a visitor would see and touch: the
 * rider's pose, its head tracking and the on-screen widgets. Each test calls Load with just the
 * half it needs, the UI or the rider, then finds the live components and alternates scripted input
 * or moved transforms with stepped frames. Input is scripted for host.Frame, the frame about to
 * run, so it has to be queued before the Step or RunFrames that plays it. WindowPoint turns a
 * widget's rectangle into the pointer coordinates that the script expects.
 */
using System.Numerics;
using Flipline.Content.Showcase;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Showcase;

public sealed class ShowcaseContentTests
{
    /// <summary>
    /// Builds the scene without boxes, movers, lamps or automatic weather, so that the weather
    /// changes only when a test asks for it. The scene is stepped once before it is handed over.
    /// </summary>
    private static HeadlessHost Load(bool ui, bool rider)
    {
        var host = new HeadlessHost();
        // A null AddUi or AddRider leaves the scene to build its own part; an empty delegate takes
        // the place of that part and adds nothing.
        host.Director.Catalog.Add(ShowcaseScene.Create(new ShowcaseOptions
        {
            StaticBoxes = 0,
            MovingObjects = 0,
            LampPosts = 0,
            AutoCycleWeather = false,
            AddUi = ui ? null : _ => { },
            AddRider = rider ? null : _ => { },
        }));
        Assert.True(host.Director.LoadSceneNow(ShowcaseScene.Name));
        host.Step();
        return host;
    }

    /// <summary>The middle of a widget in window pixels (y down), where a pointer would click it.</summary>
    private static Vector2 WindowPoint(UiSelectable widget, float alongX = 0.5f)
    {
        // ScreenRect counts y upwards, so the centre is subtracted from the window height of 720:
        // a widget at Y 600 with height 40 has its centre at 620 and is clicked at 100 from the
        // top.
        var r = widget.Rect!.ScreenRect;
        return new Vector2(r.X + r.Width * alongX, 720 - (r.Y + r.Height * 0.5f));
    }

    [Fact]
    public void The_rider_keeps_its_hands_on_the_moving_balls_with_elbows_down_and_feet_on_the_plinth()
    {
        using var host = Load(ui: false, rider: true);
        var animator = Find.ObjectOfType<Animator>()!;
        var ik = animator.GetComponent<ShowcaseRiderIk>()!;
        var rider = animator.Transform;
        // The rider's origin stands on the plinth, so its height is the reference for both feet in
        // every round.
        var plinthTop = rider.Position.Y;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        // Starting from the opposite extremes makes the first sample replace both values.
        float lowestHips = float.MaxValue, highestHips = float.MinValue;
        var lastLeft = ik.LeftTarget!.Position;
        float travelled = 0;

        // Samples 24 poses, ten frames apart, so the hands are checked along 240 frames of ball
        // movement and not in one lucky pose.
        for (int i = 0; i < 24; i++)
        {
            host.RunFrames(10);
            foreach (var (hand, lower, upper, target) in new[]
            {
                (HumanBone.LeftHand, HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, ik.LeftTarget!),
                (HumanBone.RightHand, HumanBone.RightLowerArm, HumanBone.RightUpperArm, ik.RightTarget!),
            })
            {
                var h = animator.GetBoneTransform(hand)!.Position;
                var elbow = animator.GetBoneTransform(lower)!.Position;
                var shoulder = animator.GetBoneTransform(upper)!.Position;
                // The hand bone has to stay within 3 mm of its target.
                Assert.True(Vector3.Distance(h, target.Position) < 0.003f, $"{hand} is {Vector3.Distance(h, target.Position):0.####} m from its ball");
                // The elbow folds down and back, not up or forwards past the line to the hand.
                var line = Vector3.Normalize(h - shoulder);
                // Removes the part of the elbow's offset that runs along the shoulder-to-hand
                // line, leaving only the direction of the bend. With a line of (0, 0, 1) and an
                // elbow offset of (0, -0.1, 0.25), what remains is (0, -0.1, 0): straight down.
                var off = elbow - shoulder - line * Vector3.Dot(elbow - shoulder, line);
                Assert.True(off.Y < -0.01f, $"{lower} bends towards {off}");
                // Up to 1 cm of forward bend is tolerated; a negative value means the elbow points
                // backwards.
                Assert.True(Vector3.Dot(off, rider.Forward) < 0.01f, $"{lower} bends forwards: {off}");
            }
            // The foot bones sit 0.06 above the plinth top, compared to three decimals, so a foot
            // that slides up or sinks with the breathing hips fails.
            foreach (var foot in new[] { HumanBone.LeftFoot, HumanBone.RightFoot })
                Assert.Equal(plinthTop + 0.06f, animator.GetBoneTransform(foot)!.Position.Y, 3);
            lowestHips = MathF.Min(lowestHips, hips.Position.Y);
            highestHips = MathF.Max(highestHips, hips.Position.Y);
            // Adds the straight distances between samples, which can only fall short of the real
            // path, so passing the 0.5 m limit proves movement.
            travelled += Vector3.Distance(lastLeft, ik.LeftTarget.Position);
            lastLeft = ik.LeftTarget.Position;
        }
        // The balls really move and the idle clip really breathes.
        Assert.True(travelled > 0.5f, $"the left ball moved {travelled} m");
        Assert.True(highestHips - lowestHips > 0.01f, $"hips moved {highestHips - lowestHips} m");
    }

    [Fact]
    public void The_head_turns_to_the_camera_in_front_of_the_rider()
    {
        using var host = Load(ui: false, rider: true);
        var animator = Find.ObjectOfType<Animator>()!;
        var camera = Find.ObjectOfType<Camera>()!;
        // The orbit would otherwise keep control of the camera and could undo the position set
        // below.
        camera.GetComponent<ShowcaseOrbit>()!.Enabled = false;
        // Up and to the rider's right, in front of it.
        var rider = animator.Transform;
        camera.Transform.Position = rider.TransformPoint(new Vector3(2, 3, 4));
        host.RunFrames(3);

        var head = animator.GetBoneTransform(HumanBone.Head)!;
        var toCamera = Vector3.Normalize(camera.Transform.Position - head.Position);
        // Both are cosines of the angle to the camera. A value of 0.9 is about 26 degrees, and the
        // required lead of 0.1 over the body shows that the head itself turned, not the whole
        // rider.
        float headDot = Vector3.Dot(head.Forward, toCamera), bodyDot = Vector3.Dot(rider.Forward, toCamera);
        Assert.True(headDot > bodyDot + 0.1f && headDot > 0.9f, $"head {headDot}, body {bodyDot}");
    }

    [Fact]
    public void The_pointer_hovers_clicks_and_drags_the_showcase_widgets()
    {
        using var host = Load(ui: true, rider: false);
        var ui = Find.ObjectOfType<ShowcaseUiDriver>()!;
        var showcase = Find.ObjectOfType<ShowcaseDirector>()!;
        var weather = ui.WeatherButton!;

        host.Script.PointerMove(host.Frame, WindowPoint(weather));
        host.Step();
        Assert.Equal("Next Weather Button", ui.PointerLabel!.Text);
        Assert.Equal(ControlState.Highlighted, weather.State);

        host.Script.Click(host.Frame, WindowPoint(weather));
        host.RunFrames(3);
        // The scene starts at weather 0, so one click must give 1; the sky and the label are
        // checked too, because all three have to change together.
        Assert.Equal(1, showcase.Weather);
        Assert.Same(ShowcaseWeathers.All[1].Sky, RenderSettings.Current.SkyMaterial);
        Assert.Equal("Weather:  " + ShowcaseWeathers.All[1].Name, ui.WeatherLabel!.Text);

        host.Script.Click(host.Frame, WindowPoint(ui.ParticlesButton!));
        host.RunFrames(3);
        Assert.All(Find.ObjectsOfType<ParticleEmitter>(), e => Assert.False(e.IsPlaying));
        Assert.Equal("Particles: off", ui.ParticlesButton!.Owner.Transform.Find("Text")!.Owner.GetComponent<UiText>()!.Text);

        // Pressing near the slider's right end pulls the camera out to the far end of its range.
        var orbit = Find.ObjectOfType<ShowcaseOrbit>()!;
        // Aiming at 0.999 of the width keeps the pointer just inside the slider's rectangle while
        // still landing on the end of the range to one decimal.
        host.Script.Click(host.Frame, WindowPoint(ui.DistanceSlider!, alongX: 0.999f));
        host.RunFrames(3);
        Assert.Equal(ShowcaseUiDriver.MaxDistance, orbit.Radius, 1);
        Assert.Equal("Camera distance  40 m", ui.DistanceLabel!.Text);

        // This point lies off the widgets, so the hover label must return to its empty wording,
        // and the weather button must drop its highlight even though it was clicked earlier.
        host.Script.PointerMove(host.Frame, new Vector2(640, 400));
        host.Step();
        Assert.Equal(ShowcaseUiDriver.Nothing, ui.PointerLabel.Text);
        Assert.Equal(ControlState.Normal, weather.State);
    }
}
