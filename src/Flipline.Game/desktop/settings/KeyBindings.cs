using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Game;

/// <summary>When an action can be used: while riding, while a dialog is open, or always.</summary>
public enum ActionContext { Ride, Dialog, Any }

/// <summary>Which bikes an action is for: a stunt bike's and a motorbike's own actions are never usable at once.</summary>
public enum ActionBikes { All, Stunt, Motorbike }

/// <summary>One action of the key map: its name in the settings file, what the screens call it, whether it is held, and its default controls.</summary>
public sealed record KeyAction(string Id, string Label, bool Held, ActionContext Context, IReadOnlyList<InputBinding> Defaults, ActionBikes Bikes = ActionBikes.All);

/// <summary>
/// The controls bound to each action of the gameplay key map, one set per director. They start
/// as the defaults, can be changed (the settings screen) and are saved with the settings. Two
/// actions usable at the same time that share a control are a conflict.
/// </summary>
public sealed class KeyBindings
{
    public const string Throttle = "throttle", Brake = "brake", Left = "left", Right = "right", Booster = "booster",
        Pause = "pause", Confirm = "confirm", Restart = "restart", RestartCheckpoint = "restart_checkpoint",
        Hop = "hop", Flip = "flip", Turn = "turn", SideHop = "side_hop", Hold = "hold", Manual = "manual",
        HandBrake = "hand_brake", GearUp = "gear_up", GearDown = "gear_down", BackOnTrack = "back_on_track",
        PoliceLights = "police_lights", CameraView = "camera_view";

    /// <summary>Every action of the gameplay key map, in the order the screens list them.</summary>
    public static IReadOnlyList<KeyAction> Actions { get; } = new KeyAction[]
    {
        new(Throttle, "Throttle", true, ActionContext.Ride, [InputBinding.Of(Key.Up), InputBinding.Of(Key.W), InputBinding.Of(PadButton.South), InputBinding.Plus(PadAxis.RightTrigger)]),
        new(Brake, "Brake, reverse", true, ActionContext.Ride, [InputBinding.Of(Key.Down), InputBinding.Of(Key.S), InputBinding.Of(PadButton.West), InputBinding.Plus(PadAxis.LeftTrigger)]),
        new(Left, "Steer left", true, ActionContext.Ride, [InputBinding.Of(Key.Left), InputBinding.Of(Key.A), InputBinding.Of(PadButton.DpadLeft), InputBinding.Minus(PadAxis.LeftX)]),
        new(Right, "Steer right", true, ActionContext.Ride, [InputBinding.Of(Key.Right), InputBinding.Of(Key.D), InputBinding.Of(PadButton.DpadRight), InputBinding.Plus(PadAxis.LeftX)]),
        new(Booster, "Booster", false, ActionContext.Ride, [InputBinding.Of(Key.LeftShift), InputBinding.Of(PadButton.North), InputBinding.Of(PadButton.RightBumper)]),
        new(Hop, "Bunny hop", false, ActionContext.Ride, [InputBinding.Of(Key.Space), InputBinding.Of(PadButton.East)], ActionBikes.Stunt),
        new(Flip, "Back flip", false, ActionContext.Ride, [InputBinding.Of(Key.N), InputBinding.Of(PadButton.LeftBumper)], ActionBikes.Stunt),
        new(Turn, "180 turn", false, ActionContext.Ride, [InputBinding.Of(Key.M), InputBinding.Of(PadButton.DpadUp)], ActionBikes.Stunt),
        new(SideHop, "Side hop", false, ActionContext.Ride, [InputBinding.Of(Key.B)], ActionBikes.Stunt),
        new(Hold, "Stunt hold", false, ActionContext.Ride, [InputBinding.Of(Key.Slash)], ActionBikes.Stunt),
        new(Manual, "Manual", false, ActionContext.Ride, [InputBinding.Of(Key.D2)], ActionBikes.Stunt),
        new(HandBrake, "Moto hand brake", true, ActionContext.Ride, [InputBinding.Of(Key.Space), InputBinding.Of(PadButton.East)], ActionBikes.Motorbike),
        new(GearUp, "Moto gear up", false, ActionContext.Ride, [InputBinding.Of(Key.PageUp), InputBinding.Of(PadButton.DpadUp)], ActionBikes.Motorbike),
        new(GearDown, "Moto gear down", false, ActionContext.Ride, [InputBinding.Of(Key.PageDown), InputBinding.Of(PadButton.DpadDown)], ActionBikes.Motorbike),
        new(BackOnTrack, "Moto back on track", false, ActionContext.Ride, [InputBinding.Of(Key.G), InputBinding.Of(PadButton.Back)], ActionBikes.Motorbike),
        new(PoliceLights, "Moto police lights", false, ActionContext.Ride, [InputBinding.Of(Key.E), InputBinding.Of(PadButton.LeftBumper)], ActionBikes.Motorbike),
        new(CameraView, "Moto camera view", false, ActionContext.Ride, [InputBinding.Of(Key.C), InputBinding.Of(PadButton.RightStick)], ActionBikes.Motorbike),
        new(Restart, "Restart level", false, ActionContext.Ride, [InputBinding.Of(Key.Backspace), InputBinding.Of(Key.R), InputBinding.Of(PadButton.LeftStick)]),
        new(RestartCheckpoint, "Restart at checkpoint", false, ActionContext.Ride, [InputBinding.Of(Key.Home), InputBinding.Of(PadButton.Guide)]),
        new(Pause, "Pause, resume", false, ActionContext.Any, [InputBinding.Of(Key.Escape), InputBinding.Of(Key.P), InputBinding.Of(PadButton.Start)]),
        new(Confirm, "OK, next level", false, ActionContext.Dialog, [InputBinding.Of(Key.Enter), InputBinding.Of(PadButton.South)]),
    };

    private readonly Dictionary<string, List<InputBinding>> _bound = new(StringComparer.Ordinal);

    public KeyBindings() => ResetToDefaults();

    /// <summary>The director's key map: the one its settings keep.</summary>
    public static KeyBindings For(Director director) => GameSettings.For(director).Bindings;

    /// <summary>Grows on every change, so screens know to redraw.</summary>
    public int Version { get; private set; }

    public static KeyAction? Find(string id)
    {
        foreach (var a in Actions)
            if (a.Id == id) return a;
        return null;
    }

    public IReadOnlyList<InputBinding> Get(string id) => _bound.TryGetValue(id, out var list) ? list : Array.Empty<InputBinding>();

    public void Set(string id, IEnumerable<InputBinding> bindings)
    {
        if (Find(id) is null) return;
        _bound[id] = bindings.Distinct().ToList();
        Version++;
    }

    /// <summary>Binds <paramref name="binding"/> to the action in place of the action's controls of the same sort (keys, or gamepad).</summary>
    public void Replace(string id, InputBinding binding)
    {
        var list = new List<InputBinding>();
        foreach (var b in Get(id))
            if (b.IsPad != binding.IsPad) list.Add(b);
        list.Insert(binding.IsPad ? list.Count : 0, binding);
        if (binding.IsPad) list.Sort((a, b) => a.IsPad.CompareTo(b.IsPad));
        Set(id, list);
    }

    public void ResetToDefaults()
    {
        _bound.Clear();
        foreach (var a in Actions) _bound[a.Id] = a.Defaults.ToList();
        Version++;
    }

    public bool IsHeld(string id, InputState input)
    {
        if (!_bound.TryGetValue(id, out var list)) return false;
        foreach (var b in list)
            if (b.IsHeld(input)) return true;
        return false;
    }

    /// <summary>A key or gamepad button of the action went down this frame (axes count only where the key map follows them).</summary>
    public bool WentDown(string id, InputState input)
    {
        if (!_bound.TryGetValue(id, out var list)) return false;
        foreach (var b in list)
        {
            if (b.Kind == BindingKind.Key && input.GetKeyDown((Key)b.Code)) return true;
            if (b.Kind == BindingKind.PadButton && input.GetPadButtonDown((PadButton)b.Code)) return true;
        }
        return false;
    }

    /// <summary>The other actions, usable at the same time as <paramref name="id"/>, that share one of its controls.</summary>
    public List<string> ConflictsOf(string id)
    {
        var result = new List<string>();
        var action = Find(id);
        if (action is null) return result;
        foreach (var other in Actions)
        {
            if (other.Id == id || !Overlap(action.Context, other.Context) || Apart(action.Bikes, other.Bikes)) continue;
            foreach (var b in Get(id))
                if (Get(other.Id).Contains(b)) { result.Add(other.Id); break; }
        }
        return result;
    }

    private static bool Overlap(ActionContext a, ActionContext b) => a == ActionContext.Any || b == ActionContext.Any || a == b;

    private static bool Apart(ActionBikes a, ActionBikes b) => a != ActionBikes.All && b != ActionBikes.All && a != b;

    /// <summary>The action's first key, or <see cref="Key.None"/>: what the autopilot taps.</summary>
    public Key FirstKey(string id)
    {
        foreach (var b in Get(id))
            if (b.Kind == BindingKind.Key) return (Key)b.Code;
        return Key.None;
    }

    /// <summary>The map as the settings file keeps it: action → controls as text.</summary>
    public Dictionary<string, string[]> ToText()
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var a in Actions) map[a.Id] = Get(a.Id).Select(b => b.Text).ToArray();
        return map;
    }

    /// <summary>Takes the saved map; unknown actions and controls are skipped with a log line, missing actions keep their defaults.</summary>
    public void FromText(IReadOnlyDictionary<string, string[]> map)
    {
        ResetToDefaults();
        foreach (var (id, texts) in map)
        {
            if (Find(id) is null)
            {
                Log.Warning($"settings: key map action \"{id}\" is not known; skipped");
                continue;
            }
            var list = new List<InputBinding>();
            foreach (var t in texts)
            {
                if (InputBinding.TryParse(t, out var b)) list.Add(b);
                else Log.Warning($"settings: control \"{t}\" of action \"{id}\" is not known; skipped");
            }
            _bound[id] = list.Distinct().ToList();
        }
        Version++;
    }

    /// <summary>"Up, W" — the action's keys as the screens show them.</summary>
    public string KeysText(string id) => Join(id, pad: false);

    /// <summary>"A, right trigger" — the action's gamepad controls.</summary>
    public string PadText(string id) => Join(id, pad: true);

    private string Join(string id, bool pad)
    {
        var parts = Get(id).Where(b => b.IsPad == pad).Select(b => b.Label).ToList();
        return parts.Count == 0 ? "-" : string.Join(", ", parts);
    }
}
