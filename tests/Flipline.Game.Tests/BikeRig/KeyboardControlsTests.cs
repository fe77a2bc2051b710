/*
 * Runs the keyboard component on a headless host with scripted keys and checks what it writes into
 * the control hub. The constructor builds a hub and a keyboard object for the test, Hold presses
 * keys and runs frames, and Release only queues key-ups. A release therefore shows in the hub only
 * once a later Hold or Step has run a frame.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Input;
using Flipline.Game;

namespace Flipline.Game.Tests.BikeRig;

public sealed class KeyboardControlsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly controlHub _hub;

    public KeyboardControlsTests()
    {
        _hub = new SceneObject("gameScenario").AddComponent<controlHub>();
        new SceneObject("keyboard").AddComponent<keyboardControls>();
    }

    public void Dispose() => _host.Dispose();

    private void Hold(int frames, params Key[] keys)
    {
        // The keys stay down after the run, so a second Hold adds to those already held. With no
        // keys it just lets frames pass.
        foreach (var k in keys) _host.Script.KeyDown(_host.Frame, k);
        _host.RunFrames(frames);
    }

    private void Release(params Key[] keys)
    {
        foreach (var k in keys) _host.Script.KeyUp(_host.Frame, k);
    }

    public static TheoryData<Key[], float> Throttles => new()
    {
        // Full forward is 1 / 1.112, just under the full-throttle threshold; braking is not scaled.
        { [Key.Up], 0.899281f },
        { [Key.W], 0.899281f },
        { [Key.Down], -1f },
        { [], 0f },
        // Digit 2 is full throttle whatever the axis says.
        { [Key.D2], 1f },
        { [Key.D2, Key.Down], 1f },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void The_throttle_axis_is_scaled_below_full_throttle_and_digit_two_gives_exactly_one(Key[] keys, float vertical)
    {
        Hold(30, keys);
        Assert.Equal(vertical, _hub.Vertical, 6);
        // Ordinary throttle clears the 0.9 limit by less than 0.001, so a small change to the
        // scale would break this. Only rows with digit 2 may exceed it.
        Assert.True(_hub.Vertical <= 0.9f || keys.Contains(Key.D2));
    }

    [Fact]
    public void Steering_follows_the_horizontal_axis_unscaled()
    {
        Hold(30, Key.Left);
        Assert.Equal(-1f, _hub.Horizontal);
        Release(Key.Left);
        Hold(30, Key.D);
        Assert.Equal(1f, _hub.Horizontal);
    }

    [Fact]
    public void Weight_shift_climbs_by_a_tenth_per_frame_is_capped_and_holding_both_keys_of_a_pair_keeps_it()
    {
        Hold(3, Key.F, Key.Q);
        // Three frames at 0.1 each: F raises the vertical shift to 0.3 while Q lowers the
        // horizontal one to −0.3.
        Assert.Equal(0.3f, _hub.VerticalMassShift, 5);
        Assert.Equal(-0.3f, _hub.HorizontalMassShift, 5);

        // Both keys of each pair: +0.1 then −0.1, not a reset.
        Hold(5, Key.V, Key.E);
        Assert.Equal(0.3f, _hub.VerticalMassShift, 5);
        Assert.Equal(-0.3f, _hub.HorizontalMassShift, 5);

        Release(Key.F, Key.Q);
        // From 0.3 the shift needs 13 frames to reach −1, so 20 frames also prove that it stops
        // there.
        Hold(20);
        Assert.Equal(-1f, _hub.VerticalMassShift, 5);
        Assert.Equal(1f, _hub.HorizontalMassShift, 5);

        Release(Key.V, Key.E);
        // A single frame with neither key takes the shift from full deflection straight to exactly
        // 0; it does not step back by tenths.
        Hold(1);
        Assert.Equal(0f, _hub.VerticalMassShift);
        Assert.Equal(0f, _hub.HorizontalMassShift);
    }

    [Fact]
    public void Brake_and_restarts_follow_their_keys_and_reverse_lasts_the_frame_c_went_down()
    {
        Hold(2, Key.X, Key.R, Key.RightShift, Key.C);
        Assert.True(_hub.rearBrakeOn);
        Assert.True(_hub.restartBike);
        Assert.True(_hub.fullRestartBike);
        // C is still held, but only the frame it went down counts.
        Assert.False(_hub.reverse);

        Release(Key.X, Key.R, Key.RightShift, Key.C);
        Hold(1);
        Assert.False(_hub.rearBrakeOn || _hub.restartBike || _hub.fullRestartBike || _hub.reverse);

        var seen = new List<bool>();
        // The tap lies one frame ahead, so the three steps see the frame before it, the press
        // itself and the frame after.
        _host.Script.Tap(_host.Frame + 1, Key.C);
        for (int i = 0; i < 3; i++)
        {
            _host.Step();
            seen.Add(_hub.reverse);
        }
        Assert.Equal(new[] { false, true, false }, seen);
    }

    [Fact]
    public void A_switched_off_keyboard_writes_nothing()
    {
        Find.ObjectOfType<keyboardControls>()!.Enabled = false;
        // These are values a working keyboard would overwrite: Down would make the throttle −1,
        // and a frame without C going down would clear reverse.
        _hub.Vertical = 0.5f;
        _hub.reverse = true;
        Hold(5, Key.Down, Key.X);
        Assert.Equal(0.5f, _hub.Vertical);
        Assert.True(_hub.reverse);
        Assert.False(_hub.rearBrakeOn);
    }
}
