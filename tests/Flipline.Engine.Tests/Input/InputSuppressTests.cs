using Flipline.Engine.Input;

namespace Flipline.Engine.Tests.Input;

/// <summary>A key the window used for its own shortcut (Alt+Enter) does not reach the game.</summary>
public sealed class InputSuppressTests
{
    [Fact]
    public void A_suppressed_press_is_no_press_even_when_tapped_within_the_frame()
    {
        var input = new InputState();
        input.SetKey(Key.Enter, true);
        input.Suppress(Key.Enter);
        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.Enter));

        input.TapKey(Key.Enter);
        input.Suppress(Key.Enter);
        input.BeginFrame();
        Assert.False(input.GetKey(Key.Enter));

        // The next honest press counts again.
        input.SetKey(Key.Enter, true);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(Key.Enter));
    }
}
