/*
 * Checks how UI events run two kinds of handlers: persistent calls, which name a method on a
 * component, and listeners added at run time as delegates. Controls writes the calls it receives
 * into a list, and the tests compare that list after pressing a button, moving a slider or
 * invoking an event directly. Failures go to the log, so two of the tests capture it and count the
 * entries.
 */
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Engine.Tests.UI;

public sealed class UiEventTests
{
    /// <summary>
    /// Target for the calls: its methods cover no argument, int, float, string and bool, while
    /// Explode and the private Hidden are there to fail when bound.
    /// </summary>
    private sealed class Controls : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Pause() => Calls.Add("Pause");
        public void LevelSelected(int level) => Calls.Add($"LevelSelected {level}");
        public void Accelerate(float value) => Calls.Add($"Accelerate {value}");
        public void Say(string text) => Calls.Add($"Say {text}");
        public void Brake(bool on) => Calls.Add($"Brake {on}");
        public void Volume(float value) => Calls.Add($"Volume {value}");
        public void Explode() => throw new InvalidOperationException("boom");
        private void Hidden() => Calls.Add("Hidden");
        public void Unused() => Hidden();
    }

    [Fact]
    public void Persistent_calls_reach_public_methods_with_their_argument_and_follow_copies_of_their_object()
    {
        using var ui = new UiTestScene();
        var canvas = Ui.CreateCanvas("Canvas");
        var controls = canvas.Owner.AddComponent<Controls>();
        var button = Ui.CreateButton("Card", canvas, Color.White);
        button.OnClick.AddCall(PersistentCall.Of(controls, "Pause"));
        button.OnClick.AddCall(PersistentCall.Of(controls, "LevelSelected", 7));
        button.OnClick.AddCall(PersistentCall.Of(controls, "Accelerate", 0.5f));
        button.OnClick.AddCall(PersistentCall.Of(controls, "Say", "hi"));
        button.OnClick.AddCall(PersistentCall.Of(controls, "Brake", true));
        var slider = Ui.CreateSlider("Volume", canvas, Color.Gray, Color.White);
        // Passes on the slider's new value at the time of the event, where Of stores a fixed
        // argument in advance.
        slider.OnValueChanged.AddCall(PersistentCall.WithEventValue(controls, "Volume"));

        Assert.True(button.Press());
        slider.Value = 0.25f;
        slider.Value = 0.25f; // unchanged: no event
        slider.SetValueWithoutNotify(0.75f);
        Assert.Equal(new[] { "Pause", "LevelSelected 7", "Accelerate 0.5", "Say hi", "Brake True", "Volume 0.25" }, controls.Calls);

        // A copy of the whole canvas calls the copy's component, not the template's.
        var copy = SceneObject.Instantiate(canvas.Owner);
        var copiedControls = copy.GetComponent<Controls>()!;
        Assert.True(copy.Find("Card")!.GetComponent<UiButton>()!.Press());
        Assert.Equal(new[] { "Pause", "LevelSelected 7", "Accelerate 0.5", "Say hi", "Brake True" }, copiedControls.Calls);
        // Five entries from the press and one from the slider: the copy's press added nothing
        // here.
        Assert.Equal(6, controls.Calls.Count);
    }

    [Fact]
    public void A_bad_binding_is_logged_once_with_its_object_and_method_and_the_other_calls_still_run()
    {
        using var ui = new UiTestScene();
        using var log = Log.Capture();
        var canvas = Ui.CreateCanvas("Menu");
        var controls = canvas.Owner.AddComponent<Controls>();
        var button = Ui.CreateButton("Play", canvas, Color.White);
        button.OnClick.AddCall(PersistentCall.Of(controls, "Missing"));
        button.OnClick.AddCall(PersistentCall.Of(controls, "LevelSelected", "seven")); // wrong argument type
        button.OnClick.AddCall(PersistentCall.Of(controls, "Hidden")); // not public
        button.OnClick.AddCall(new PersistentCall { Method = "Pause" }); // no target
        button.OnClick.AddCall(PersistentCall.Of(controls, "Explode"));
        button.OnClick.AddCall(PersistentCall.Of(controls, "Pause"));

        // Pressed twice, so that reports made once per binding differ in number from those made
        // per call.
        button.Press();
        button.Press();

        // Pause was added last, so its two entries prove that neither the bad bindings nor the
        // exception stopped the event.
        Assert.Equal(new[] { "Pause", "Pause" }, controls.Calls);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Single(errors, m => m.Contains("Controls.Missing()", StringComparison.Ordinal) && m.Contains("'Menu'", StringComparison.Ordinal) && m.Contains("'Menu/Play'", StringComparison.Ordinal));
        Assert.Single(errors, m => m.Contains("Controls.LevelSelected(String)", StringComparison.Ordinal));
        Assert.Single(errors, m => m.Contains("Controls.Hidden()", StringComparison.Ordinal));
        Assert.Single(errors, m => m.Contains("'Pause' has no target", StringComparison.Ordinal));
        // A method that throws is reported every time; it is a fault of the call, not of the binding.
        Assert.Equal(2, errors.Count(m => m.Contains("Explode failed: InvalidOperationException: boom", StringComparison.Ordinal)));
        // Four bad bindings once each, plus Explode twice.
        Assert.Equal(6, errors.Count);
    }

    [Fact]
    public void Run_time_listeners_come_after_persistent_calls_and_can_be_removed_without_touching_them()
    {
        using var ui = new UiTestScene();
        using var log = Log.Capture();
        var holder = new SceneObject("holder").AddComponent<Controls>();
        var e = new UiEvent();
        e.AddCall(PersistentCall.Of(holder, "Pause"));
        // Listeners write into the same list as the component, which makes the order across both
        // kinds visible.
        var journal = holder.Calls;
        Action a = () => journal.Add("a");
        Action b = null!;
        // Assigned after the null declaration because the lambda refers to itself. It also removes
        // itself while the event is running, which must not disturb that run.
        b = () => { journal.Add("b"); e.RemoveListener(b); };
        e.AddListener(a);
        e.AddListener(() => throw new InvalidOperationException("bad listener"));
        e.AddListener(b);

        e.Invoke();
        e.Invoke();
        Assert.Equal(new[] { "Pause", "a", "b", "Pause", "a" }, journal);
        // The throwing listener stays registered and runs in both invocations, yet b after it is
        // still reached.
        Assert.Equal(2, log.Count("bad listener"));

        e.RemoveListener(a);
        e.RemoveAllListeners();
        e.Invoke();
        // Had a survived, the journal would end with its entry instead.
        Assert.Equal("Pause", journal[^1]);
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(1, e.PersistentCallCount);
    }
}
