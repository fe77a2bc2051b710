/*
 * Checks the countdown, from the text of its label to the failed level. The formatting is tested
 * alone as a pure function; the other tests ride a LevelCourse at 0.1 s frames and read the label.
 * StartRiding already brings the first tick, so a level of 60 s stands at 59 before more time is
 * run, and the later expectations count from there.
 */
using Flipline.Engine.Core;

namespace Flipline.Game.Tests.Level;

public sealed class TimerTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 89.5 s gives 01:29. 3725 s is 62 min 5 s, and 62 wraps to
    /// 02.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59f, "00:59")]
    [InlineData(179f, "02:59")]
    [InlineData(89.5f, "01:29")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(-0.5f, "00:00")]
    public void The_label_shows_whole_minutes_and_seconds_and_drops_hours(float seconds, string label) =>
        Assert.Equal(label, Timer.Format(seconds));

    /// <summary>
    /// With 6 s the first tick leaves 5, the extra 30 makes 35 and the second tick shows 34. With
    /// 2.5 s the ticks leave 1.5, 0.5 and -0.5: the third shows 00:00 without failing, and the
    /// fourth fails.
    /// </summary>
    public static TheoryData<float, float, int, string, bool> CountdownCases => new()
    {
        // level time, extra time given after the first tick, ticks run, label, failed
        { 180f, 0f, 1, "02:59", false },
        { 180f, 0f, 180, "00:00", false },
        { 180f, 0f, 181, "00:00", true },
        { 6f, 30f, 2, "00:34", false },
        { 2.5f, 0f, 3, "00:00", false },
        { 2.5f, 0f, 4, "00:00", true },
    };

    [Theory]
    [MemberData(nameof(CountdownCases))]
    public void The_countdown_ticks_once_a_scaled_second_and_fails_the_level_on_the_tick_after_it_ran_out(
        float levelTime, float extra, int ticks, string label, bool failed)
    {
        using var course = new LevelCourse(new LevelCourse.Setup { LevelTime = levelTime }, frameTime: 0.1f);
        course.Load().StartRiding();
        var timer = course.Scene.Timer;
        if (extra > 0) timer.IncreaseTimer(extra);
        // The first tick came with the objective dialog; each further one takes a second.
        course.Host.RunSeconds(ticks - 1 + 0.05f);
        Assert.Equal(label, course.Scene.TimeLabel.Text);
        Assert.Equal(failed, course.Gameplay.levelHasFailed);
    }

    [Fact]
    public void A_second_start_runs_a_second_countdown_and_time_falls_twice_as_fast()
    {
        using var course = new LevelCourse(new LevelCourse.Setup { LevelTime = 60f }, frameTime: 0.1f);
        course.Load().StartRiding();
        // The second start ticks at once, from 59 to 58. Two ticks a second then take off 20 in
        // ten seconds, which leaves 38.
        course.Scene.Timer.StartTime();
        Assert.Equal("00:58", course.Scene.TimeLabel.Text);
        course.Host.RunSeconds(10.05f);
        Assert.Equal("00:38", course.Scene.TimeLabel.Text);
    }

    [Fact]
    public void Paused_time_holds_the_countdown_and_the_level_time_is_logged_before_the_first_frame()
    {
        using var log = Log.Capture();
        using var course = new LevelCourse(new LevelCourse.Setup { LevelTime = 42f }, frameTime: 0.1f);
        course.Load().StartRiding();
        Assert.True(log.Contains("TIme remaining42"));
        Assert.Equal("00:41", course.Scene.TimeLabel.Text);
        // Frames go on running at the dialog's time scale, yet 30 s of them bring no tick.
        GameTime.Scale = Gameplay.DialogTimeScale;
        course.Host.RunSeconds(30f);
        Assert.Equal("00:41", course.Scene.TimeLabel.Text);
        GameTime.Scale = 1f;
        course.Host.RunSeconds(1.05f);
        Assert.Equal("00:40", course.Scene.TimeLabel.Text);
    }
}
