/*
 * Checks the riding controls and the feedback that Gameplay gives: throttle, brake, booster, stunt
 * checks and the appreciation sprite. The tests write hub fields such as bikeSpeed, inStunt and
 * crashed by hand, step the host, and read what Gameplay has made of them. Timed rules are checked
 * a little before and a little after their limit, with short frame times so that the limit falls
 * between the two. Most of these waits run at normal time scale, and the tests that change the
 * scale do so after riding has started.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Level;

public sealed class DrivingTests
{
    /// <summary>
    /// Gives a course on its first level, past the intro and ready to ride. The caller owns it and
    /// has to dispose it.
    /// </summary>
    private static LevelCourse Riding()
    {
        var course = new LevelCourse();
        course.Load().StartRiding();
        return course;
    }

    /// <summary>
    /// Positive requests are divided by 1.112: 1 gives 0.8992806 and 0.5 gives 0.4496403. Zero and
    /// negative requests pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8992806f)]
    [InlineData(0.5f, 0.4496403f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, -1f)]
    [InlineData(-0.3f, -0.3f)]
    public void Accelerate_scales_forward_requests_below_full_throttle_and_passes_the_rest(float request, float vertical)
    {
        using var course = Riding();
        course.Gameplay.Accelerate(request);
        Assert.Equal(vertical, course.Hub.Vertical, 5);
        // Even a full request stays under 0.9, apart from the 1 that the booster sets.
        Assert.True(course.Hub.Vertical < 0.9f);
    }

    [Fact]
    public void Holding_the_brake_brakes_to_a_stop_then_reverses_until_it_is_let_go()
    {
        using var course = Riding();
        var g = course.Gameplay;
        var hub = course.Hub;
        // The speed alone decides what a held brake does: above zero it brakes, and at a
        // standstill it changes over to reverse.
        hub.bikeSpeed = 12.5f;
        g.Brake(true);
        course.Host.Step();
        Assert.True(hub.rearBrakeOn);
        Assert.False(hub.reverse);

        hub.bikeSpeed = 0f;
        course.Host.Step();
        Assert.True(hub.reverse);
        Assert.False(hub.rearBrakeOn);
        Assert.Equal(Gameplay.ReverseThrottle, hub.Vertical);

        // Moving backwards, the brake still held: reverse throttle stays on.
        hub.bikeSpeed = 3f;
        // Cleared by hand so that the next check proves the throttle is written again on each step
        // and is not just left over.
        hub.Vertical = 0f;
        course.Host.Step();
        Assert.Equal(Gameplay.ReverseThrottle, hub.Vertical);

        g.Brake(false);
        course.Host.Step();
        Assert.False(hub.reverse);
        Assert.Equal(0f, hub.Vertical);
        Assert.False(hub.rearBrakeOn);
    }

    /// <summary>
    /// A bar of 0.95 is just enough to start. At a quarter per second it lasts 0.95 / 0.25 = 3.8
    /// seconds, and a full bar lasts 4.
    /// </summary>
    [Theory]
    // bar fill when pressed, seconds of boost (0: no boost)
    [InlineData(0.94f, 0f)]
    [InlineData(0.95f, 3.8f)]
    [InlineData(1f, 4f)]
    public void The_booster_runs_only_from_a_nearly_full_bar_and_drains_it_at_a_quarter_per_second(float fill, float seconds)
    {
        using var course = new LevelCourse(frameTime: 0.02f);
        course.Load().StartRiding();
        var bar = course.Scene.Booster;
        bar.FillAmount = fill;
        course.Gameplay.SpeedBooster();
        if (seconds == 0f)
        {
            Assert.False(course.Gameplay.boosterPressed);
            Assert.Equal(0f, course.Hub.Vertical);
            return;
        }
        Assert.True(course.Gameplay.boosterPressed);
        Assert.Equal(1f, course.Hub.Vertical);

        // A tenth of a second before the end about 0.1 * 0.25 = 0.025 is left in the bar, the
        // middle of the range checked below.
        course.Host.RunSeconds(seconds - 0.1f);
        Assert.True(course.Gameplay.boosterPressed);
        Assert.InRange(bar.FillAmount, 0.01f, 0.04f);
        // This goes a tenth of a second past the end, where the boost must have let go of the
        // throttle as well.
        course.Host.RunSeconds(0.2f);
        Assert.False(course.Gameplay.boosterPressed);
        Assert.Equal(0f, course.Hub.Vertical);

        // Idle again, the bar refills at 0.02 per second.
        float empty = bar.FillAmount;
        course.Host.RunSeconds(10f);
        Assert.Equal(empty + 0.2f, bar.FillAmount, 2);
    }

    [Fact]
    public void The_idle_bar_refills_from_half_to_full_in_25_scaled_seconds_and_not_while_time_is_held()
    {
        using var course = new LevelCourse(frameTime: 0.05f);
        course.Load().StartRiding();
        var bar = course.Scene.Booster;
        bar.FillAmount = 0.5f;
        // At 0.02 per second this adds 0.49, giving 0.99; one more second would give 1.01, which
        // has to stop at 1.
        course.Host.RunSeconds(24.5f);
        Assert.InRange(bar.FillAmount, 0.985f, 0.995f);
        course.Host.RunSeconds(1f);
        Assert.Equal(1f, bar.FillAmount);

        bar.FillAmount = 0.5f;
        // At normal scale 60 seconds would more than fill the bar, so an unchanged half shows that
        // the refill uses scaled time.
        GameTime.Scale = Gameplay.DialogTimeScale;
        course.Host.RunSeconds(60f);
        Assert.Equal(0.5f, bar.FillAmount, 4);
    }

    public static TheoryData<string, bool, string> StuntCases => new()
    {
        // stunt, crashed at the end, sprite shown
        { "flip360", false, "good" },
        { "flip180", false, "good" },
        { "bunnyhop", false, "good" },
        { "flip360", true, "bad" },
        { "bunnyhop", true, "bad" },
    };

    [Theory]
    [MemberData(nameof(StuntCases))]
    public void A_stunt_check_waits_for_the_stunt_to_end_and_counts_it_unless_the_rider_crashed(string stunt, bool crashed, string sprite)
    {
        // Free riding, so that the crash does not also fail the level and slow time down.
        using var course = new LevelCourse(frameTime: 0.02f);
        course.Load(level: 20).StartRiding();
        var g = course.Gameplay;
        var hub = course.Hub;
        var s = course.Scene;
        // Reads the counter that belongs to the stunt of the case, so that the checks below can be
        // shared.
        int Count() => stunt switch { "flip360" => g.Flip360Count, "flip180" => g.Flip180Count, _ => g.BunnyHopCount };

        switch (stunt)
        {
            case "flip360": g.DoAFlip360(); break;
            case "flip180": g.DoAFlip180(); break;
            default: g.DoABunnyHop(); break;
        }
        // A bunny hop hides its own button until the check is over; the flips leave it on.
        Assert.Equal(stunt != "bunnyhop", s.BunnyHopButton.ActiveSelf);
        course.Host.RunSeconds(0.06f);
        // The stunt has to begin early in the check: one that has not begun is counted after 0.6
        // seconds, as a later test shows. It is then held far longer than that, so only its end
        // can bring the result.
        hub.inStunt = true;
        course.Host.RunSeconds(1.5f);
        Assert.False(s.Appreciation.ActiveSelf);
        hub.inStunt = false;
        hub.crashed = crashed;
        // The result comes about half a second after the stunt ends: there is none at 0.44 seconds
        // and it is there at 0.54. The crash flag is already set by then, so it decides between
        // count and no count.
        course.Host.RunSeconds(0.44f);
        Assert.Equal(0, Count());
        Assert.False(s.Appreciation.ActiveSelf);

        course.Host.RunSeconds(0.1f);
        Assert.Equal(crashed ? 0 : 1, Count());
        Assert.True(s.Appreciation.ActiveSelf);
        Assert.Equal(sprite, s.Appreciation.GetComponent<UiImage>()!.Sprite!.Name);
        Assert.True(s.BunnyHopButton.ActiveSelf);
    }

    [Fact]
    public void A_stunt_that_never_begins_is_still_counted_after_0_6_seconds()
    {
        using var course = new LevelCourse(frameTime: 0.02f);
        course.Load().StartRiding();
        course.Gameplay.DoAFlip180();
        // The two waits reach 0.56 and 0.64 seconds, on either side of 0.6. The hub's inStunt is
        // left alone on purpose.
        course.Host.RunSeconds(0.56f);
        Assert.Equal(0, course.Gameplay.Flip180Count);
        course.Host.RunSeconds(0.08f);
        Assert.Equal(1, course.Gameplay.Flip180Count);
    }

    /// <summary>
    /// At full speed the sprite is still there at 0.98 seconds and gone at 1.02. At a scale of 0.89
    /// a single frame of 0.02 is enough to hide it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.98f, true)]
    [InlineData(1f, 1.02f, false)]
    [InlineData(0.89f, 0.02f, false)]
    public void The_appreciation_sprite_lasts_a_second_and_vanishes_at_once_when_time_is_slowed(float scale, float after, bool shown)
    {
        using var course = new LevelCourse(frameTime: 0.02f);
        course.Load().StartRiding();
        var praise = course.Scene.Appreciation;
        praise.SetActive(true);
        GameTime.Scale = scale;
        course.Host.RunSeconds(after);
        Assert.Equal(shown, praise.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_stunt_zone_requests_an_automatic_back_flip_and_checks_it()
    {
        using var course = new LevelCourse(frameTime: 0.02f);
        course.Load().StartRiding();
        var zone = new SceneObject("stunt zone");
        zone.Transform.Position = new Vector3(5, 0.5f, 0);
        var box = zone.AddComponent<BoxCollider>();
        // The box is 2 wide around X = 5, so it covers X 4 to 6: the bike is inside at 5 and clear
        // of it at 9.
        box.Size = new Vector3(2, 4, 6);
        box.IsTrigger = true;
        zone.AddComponent<AutoStunts>();
        var bike = course.Scene.Bike!;

        bike.Transform.Position = new Vector3(5, 0.5f, 0);
        course.Host.RunFrames(3);
        // Entering must not ask for the flip yet; the request belongs to leaving the zone.
        Assert.False(course.Hub.autoStunt);
        bike.Transform.Position = new Vector3(9, 0.5f, 0);
        course.Host.RunFrames(3);
        Assert.True(course.Hub.autoStunt);
        // This is past the 0.6 seconds after which a stunt that never begins is counted, so the
        // flip must have been checked by now.
        course.Host.RunSeconds(0.7f);
        Assert.Equal(1, course.Gameplay.Flip360Count);
    }
}
