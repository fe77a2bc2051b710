/*
 * Feeds key events to an InputState and checks what it answers once BeginFrame has turned them
 * into the state of a frame. The first test keeps a model of its own, four arrays indexed by key,
 * and gives it the same random events, so a difference shows up at the frame where it arises. The
 * second follows one axis through a change of its keys.
 */
using Flipline.Engine.Input;

namespace Flipline.Engine.Tests.Input;

/// <summary>Key edges frame by frame, against the plain rule a key at a time.</summary>
public sealed class InputEdgeTests
{
    // Keys at the start, in the middle and at the very end of the table, so every lane of the
    // frame's wide pass is seen.
    private static readonly Key[] Keys = [Key.A, Key.Enter, Key.LeftShift, (Key)255, (Key)256, (Key)480, (Key)511];

    [Fact]
    public void Presses_releases_and_taps_give_the_same_edges_as_the_rule_for_one_key()
    {
        var input = new InputState();
        // The fixed seed repeats the same run of events, so a failing frame can be reached again.
        var random = new Random(7);
        var raw = new bool[512];
        var down = new bool[512];
        var prev = new bool[512];
        var tapped = new bool[512];
        for (int frame = 0; frame < 400; frame++)
        {
            foreach (var key in Keys)
            {
                int k = (int)key;
                // Draws 3 to 5 do nothing, so keys also stay held or up over several frames.
                switch (random.Next(6))
                {
                    case 0:
                        input.SetKey(key, true);
                        // Only a press from up counts as a tap; a repeated press of a held key
                        // must not. The mark outlives a release before BeginFrame.
                        if (!raw[k]) tapped[k] = true;
                        raw[k] = true;
                        break;
                    case 1:
                        input.SetKey(key, false);
                        raw[k] = false;
                        break;
                    case 2:
                        input.TapKey(key);
                        tapped[k] = true;
                        break;
                }
            }
            input.BeginFrame();
            foreach (var key in Keys)
            {
                int k = (int)key;
                prev[k] = down[k];
                // A tap on a key that was up gives one frame down, then one release edge. If the
                // key was down in the last frame and is now released, the tap is dropped and the
                // release shows.
                down[k] = raw[k] || (tapped[k] && !prev[k]);
                tapped[k] = false;
                Assert.Equal(down[k], input.GetKey(key));
                Assert.Equal(down[k] && !prev[k], input.GetKeyDown(key));
                Assert.Equal(!down[k] && prev[k], input.GetKeyUp(key));
            }
            // Keys nobody touched stay up.
            Assert.False(input.GetKey(Key.B));
        }
    }

    [Fact]
    public void An_axis_defined_again_keeps_its_eased_value_and_answers_to_its_new_keys()
    {
        var input = new InputState();
        input.SetKey(Key.Right, true);
        for (int i = 0; i < 5; i++) input.BeginFrame();
        float eased = input.GetAxis("Horizontal");
        Assert.InRange(eased, 0.01f, 1f);

        input.DefineAxis(new AxisDefinition("Horizontal", Key.L, Key.J, Key.None, Key.None, null));
        Assert.Equal(eased, input.GetAxis("Horizontal"));
        // Right is still held but no longer bound, so the raw value falls to 0 while the eased one
        // stays.
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.J, true);
        input.BeginFrame();
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetAxis("Horizontal") < eased);
        Assert.Equal(0f, input.GetAxis("NoSuchAxis"));
    }
}
