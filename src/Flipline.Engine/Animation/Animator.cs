/*
 * Turns a controller's layers, states, transitions and blend trees into index-based runtime
 * objects, then plays them on a bone hierarchy once per update. Setters, queries and Evaluate go
 * through Prepare, which builds the runtime data from the controller on demand; bones are bound
 * later, when Evaluate asks for them. Evaluate first advances every layer (state times,
 * cross-fades, transitions), then samples the layers in order into shared pose buffers, writes the
 * result to the bones and runs the IK passes. Parameters of every type share one float array,
 * which conditions, blend weights and state speeds read by index. AnimationSystem drives Evaluate
 * while the animator is shown.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>What a layer is playing: the current state's name, how far it has played and its length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays a controller's state machines on the bones below its object: parameters, layers with
/// weights and masks, clips and blend trees, cross-faded transitions, then inverse kinematics and
/// look-at after the behaviours' IK pass (only for layers with <see cref="AnimatorLayer.IkPass"/>).
/// While enabled it owns the rotations of its bones: each frame starts again from the rest pose, so
/// IK never builds on the last frame's result. A disabled animator leaves the bones alone (a
/// ragdoll can take over); the animated object's own transform is never written.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private Avatar? _avatar;
    private float _speed = 1f;

    // Built from the controller on first use; bones are bound when the animator first evaluates.
    private bool _ready;
    /// <summary>
    /// Cleared alone by a rebind or a new avatar, which keeps parameters and playing states; a new
    /// controller clears _ready too and loses both.
    /// </summary>
    private bool _bound;
    private Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private AnimatorParameterType[] _paramType = Array.Empty<AnimatorParameterType>();
    /// <summary>
    /// Parameter values by index, parallel to _paramType. Floats and integers are stored as
    /// numbers, bools and triggers as 1 or 0.
    /// </summary>
    private float[] _value = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    /// <summary>
    /// Kept when _bound is cleared, because the next bind receives it as the previous skeleton.
    /// </summary>
    private Skeleton? _skeleton;
    private HashSet<string>? _warnedNames;
    private bool _warnedNoController;
    private bool _warnedLayer;

    /// <summary>
    /// Scratch poses indexed by bone, reallocated at each bind. _pose gathers the layers, _a holds
    /// the sampled current state, _b the state being faded to, and _t one further blend tree child.
    /// Outside a layer's Touched bones, _a, _b and _t hold leftovers and must not be read.
    /// </summary>
    private Quaternion[] _pose = Array.Empty<Quaternion>(), _a = Array.Empty<Quaternion>(), _b = Array.Empty<Quaternion>(), _t = Array.Empty<Quaternion>();
    private Vector3[] _posePos = Array.Empty<Vector3>(), _aPos = Array.Empty<Vector3>(), _bPos = Array.Empty<Vector3>(), _tPos = Array.Empty<Vector3>();

    private AnimationSystem? _system;
    /// <summary>
    /// Index of this animator in the system's array, or -1 when it is not registered. The system
    /// rewrites it when it compacts, so it must not be cached.
    /// </summary>
    internal int SystemSlot = -1;

    /// <summary>The state machines to run. Setting it starts them afresh (parameters back to their defaults).</summary>
    [SceneField]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // There is no equality check: assigning the same controller again also restarts it.
            // The rebuild itself waits for the next call that goes through Prepare.
            _controller = value;
            _ready = false;
            _bound = false;
        }
    }

    /// <summary>Which bone path plays which humanoid role; none: the standard rider layout (<see cref="Avatar.CreateStandard"/>).</summary>
    [SceneField]
    public Avatar? Avatar
    {
        get => _avatar;
        set
        {
            _avatar = value;
            _bound = false;
        }
    }

    /// <summary>Playback speed: multiplies the scaled frame time for every layer (0 holds the pose).</summary>
    [SceneField]
    public float Speed
    {
        get => _speed;
        // NaN and infinity are ignored and the previous speed stays. Negative values are accepted
        // and run state times backwards.
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    /// <summary>The bones, once the animator has started (null before).</summary>
    public Skeleton? Skeleton => _bound ? _skeleton : null;

    /// <summary>
    /// Builds the runtime data if needed but does not bind, so it also answers before the first
    /// update.
    /// </summary>
    public int LayerCount => Prepare(bind: false) ? _layers.Length : 0;

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnShown()
    {
        _system = AnimationSystem.For(Director);
        _system.Add(this);
    }

    /// <summary>
    /// Only the registration ends here. Layers, times and parameters stay, so an animator shown
    /// again goes on from where it stopped.
    /// </summary>
    protected override void OnHidden()
    {
        _system?.Remove(this);
    }

    /// <summary>Finds the bones again (after bones were added or renamed); rest poses already recorded are kept.</summary>
    public void Rebind() => _bound = false;

    // ---- parameters --------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        int i = Param(name);
        if (i >= 0) _value[i] = value;
    }

    /// <summary>
    /// The index of a parameter for the setters by index, which skip the look-up by name; -1 (and a
    /// warning, once) when the controller has none of that name. Indices hold until the controller changes.
    /// </summary>
    public int GetParameterIndex(string name) => Param(name);

    public void SetFloat(int parameter, float value)
    {
        // Prepare runs first because a changed controller replaces _value. The unsigned compare
        // rejects negatives as well as indices past the end, so a -1 from GetParameterIndex is
        // ignored without a warning.
        if (Prepare(bind: false) && (uint)parameter < (uint)_value.Length) _value[parameter] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name);
        return i >= 0 ? _value[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name);
        // The integer becomes a float, which is exact for magnitudes up to 16,777,216.
        if (i >= 0) _value[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name);
        // The parameter's type is not checked. The cast drops the fraction, so a float parameter
        // at 2.7 reads as 2.
        return i >= 0 ? (int)_value[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name);
        if (i >= 0) _value[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name);
        // Any non-zero value counts as true, so a float parameter at 0.5 reads as true.
        return i >= 0 && _value[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition fires on it or it is reset.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => SetBool(name, false);

    /// <summary>
    /// Asks the dictionary directly instead of Param, so probing for a missing name logs no
    /// warning.
    /// </summary>
    public bool HasParameter(string name) => Prepare(bind: false) && _paramIndex.ContainsKey(name);

    /// <summary>
    /// Name look-up for the public accessors: it makes sure the runtime data exists, then returns
    /// the index, or -1 when there is no controller or no such name. Code running inside Build must
    /// use NamedParam instead, since Prepare would start Build again while _ready is still false.
    /// </summary>
    private int Param(string name)
    {
        if (!Prepare(bind: false)) return -1;
        if (_paramIndex.TryGetValue(name, out int i)) return i;
        WarnOnce(name, $"animator on '{OwnerPath}' has no parameter \"{name}\"");
        return -1;
    }

    // ---- layers and states -------------------------------------------------------------------

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        // A non-finite weight becomes 0, because Clamp would let NaN through. The weight of layer
        // 0 is stored but has no effect on the pose: Evaluate gives that layer full weight.
        if (l is not null) l.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public int GetLayerIndex(string name)
    {
        // Names compare by exact characters, the first match wins, and a missing name gives -1
        // without a warning.
        if (!Prepare(bind: false)) return -1;
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].Data.Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer)?.Data.Name ?? "";

    public string GetCurrentStateName(int layer = 0)
    {
        var l = Layer(layer);
        // During a cross-fade this is still the outgoing state; the name changes when
        // FinishTransition runs.
        return l is null || l.Current < 0 ? "" : l.States[l.Current].Data.Name;
    }

    /// <summary>The state a cross-fade is heading for, or "" when none runs.</summary>
    public string GetNextStateName(int layer = 0)
    {
        var l = Layer(layer);
        return l is null || l.Next < 0 ? "" : l.States[l.Next].Data.Name;
    }

    public bool IsInTransition(int layer = 0) => Layer(layer) is { Next: >= 0 };

    /// <summary>How far the current state has played: 1 per play-through, growing past 1 while it goes on.</summary>
    public float GetCurrentStateNormalizedTime(int layer = 0)
    {
        var l = Layer(layer);
        return l is null || l.Current < 0 ? 0f : l.Time;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = Layer(layer);
        if (l is null || l.Current < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var s = l.States[l.Current];
        // For a blend tree the length follows the current weights, so it can change from one
        // update to the next. A state without a clip reports 1.
        return new AnimatorStateInfo(s.Data.Name, l.Time, StateLength(s), s.Loop);
    }

    /// <summary>Switches at once to a state; layer -1 means the first layer that has it.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(state, layer, out var l, out int index)) return;
        l.Next = -1;
        // Unlike CrossFade, this restarts a state that is already playing. The bones show it at
        // the next evaluation.
        Enter(l, index, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>
    /// Cross-fades to a state over <paramref name="duration"/> seconds (of animator time); layer -1
    /// means the first layer that has it. Asking again for the state already faded to changes nothing.
    /// </summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalizedOffset = 0f)
    {
        // Next is -1 when no fade runs, so this check only catches a repeat while the fade is
        // under way. After it has landed, the same call starts a new fade into that state from the
        // offset.
        if (!FindState(state, layer, out var l, out int index) || l.Next == index) return;
        BeginTransition(l, index, duration, float.IsFinite(normalizedOffset) ? normalizedOffset : 0f);
    }

    /// <summary>
    /// Bounds-checked access to a layer: null when there is no controller or the index is out of
    /// range. A single flag covers all indices, so only the first bad one is logged.
    /// </summary>
    private LayerRuntime? Layer(int layer)
    {
        if (!Prepare(bind: false)) return null;
        if ((uint)layer < (uint)_layers.Length) return _layers[layer];
        if (!_warnedLayer)
        {
            _warnedLayer = true;
            Log.Warning($"animator on '{OwnerPath}' has no layer {layer}");
        }
        return null;
    }

    /// <summary>
    /// Looks in one layer, or through all of them in order when the layer is negative. Callers must
    /// check the return value before using the outputs: on failure found is null, and index may be
    /// 0 because a failed TryGetValue overwrites the -1.
    /// </summary>
    private bool FindState(string name, int layer, out LayerRuntime found, out int index)
    {
        found = null!;
        index = -1;
        if (!Prepare(bind: false)) return false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].ByName.TryGetValue(name, out index))
            {
                found = _layers[i];
                return true;
            }
        }
        WarnOnce(name, layer >= 0
            ? $"animator on '{OwnerPath}' has no state \"{name}\" in layer {layer}"
            : $"animator on '{OwnerPath}' has no state \"{name}\"");
        return false;
    }

    private string OwnerPath => IsAttached ? Owner.Transform.PathName : "(detached)";

    private void WarnOnce(string key, string message)
    {
        // The set is created on the first warning and is not cleared with the controller, so a
        // name warns once in the animator's lifetime.
        _warnedNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warnedNames.Add(key)) Log.Warning(message);
    }

    // ---- evaluation ----------------------------------------------------------------------------

    /// <summary>One animation update: advance the state machines by <paramref name="dt"/> × speed, write the pose, run IK.</summary>
    internal void Evaluate(float dt)
    {
        if (!Prepare(bind: true)) return;
        // A non-finite frame time counts as no time passing; the pose is still sampled and
        // written.
        float step = float.IsFinite(dt) ? dt * _speed : 0f;
        for (int i = 0; i < _layers.Length; i++) Advance(_layers[i], step);

        var sk = _skeleton!;
        int n = sk.BoneCount;
        // Typed copies: the untyped array copy checks the element types on every call.
        sk.RestRotation.AsSpan(0, n).CopyTo(_pose);
        sk.RestPosition.AsSpan(0, n).CopyTo(_posePos);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            // Current is -1 only for a layer without states. A layer whose clips reach no bone
            // inside its mask has nothing to write either.
            if (l.Current < 0 || l.Touched.Length == 0) continue;
            // The first layer is the base of the pose, so its own weight is not used.
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f) continue;
            // An additive layer resting in a state without motion adds nothing.
            if (l.Data.Blending == LayerBlending.Additive && l.Next < 0 && IsStill(l.States[l.Current])) continue;
            SampleLayer(l);
            var touched = l.Touched;
            if (l.Data.Blending == LayerBlending.Additive)
            {
                for (int k = 0; k < touched.Length; k++)
                {
                    int b = touched[k];
                    // The layer's offset from rest in the bone's own space; for unit quaternions
                    // the conjugate is the inverse. With rest at 10° and a sample at 30° about the
                    // same axis, the delta is 20°, and a weight of 0.5 adds 10° to what the lower
                    // layers gave.
                    var delta = Quaternion.Conjugate(sk.RestRotation[b]) * _a[b];
                    if (w < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, w);
                    // Normalizing stops rounding in the products from building up as additive
                    // layers stack.
                    _pose[b] = Quaternion.Normalize(_pose[b] * delta);
                    _posePos[b] += (_aPos[b] - sk.RestPosition[b]) * w;
                }
            }
            else if (w >= 1f)
            {
                // At full weight the layer replaces the ones below. Touched covers the bones of
                // all the layer's states, so a bone keyed only by another state is put at rest
                // here instead of keeping the lower layer's pose.
                for (int k = 0; k < touched.Length; k++)
                {
                    int b = touched[k];
                    _pose[b] = _a[b];
                    _posePos[b] = _aPos[b];
                }
            }
            else
            {
                for (int k = 0; k < touched.Length; k++)
                {
                    int b = touched[k];
                    // Blends from the result of the lower layers, which makes the layer order
                    // significant.
                    _pose[b] = Quaternion.Slerp(_pose[b], _a[b], w);
                    _posePos[b] = Vector3.Lerp(_posePos[b], _aPos[b], w);
                }
            }
        }

        var bones = sk.Bones;
        var positioned = sk.PositionAnimated;
        for (int b = 0; b < n; b++)
        {
            var t = bones[b];
            // The skeleton keeps its list of transforms until the next bind, so a bone may have
            // been destroyed since.
            if (t.IsDestroyed) continue;
            // Other bones get only a rotation, so a local position set elsewhere is not
            // overwritten.
            if (positioned[b]) t.SetLocalPositionAndRotation(_posePos[b], _pose[b]);
            else t.LocalRotation = _pose[b];
        }

        // Must follow the loop above, which would otherwise overwrite the rotations that IK sets.
        RunIkPasses();
    }

    /// <summary>
    /// A blend tree is not counted as still, even when none of its children has a clip.
    /// </summary>
    private static bool IsStill(StateRuntime s) => !s.IsTree && (s.Clips.Length == 0 || s.Clips[0].Clip is null);

    /// <summary>
    /// Brings the runtime data up to date in two stages and returns false when a stage cannot be
    /// done. Building needs only a controller, so parameters can be set on a detached animator;
    /// binding also needs an owner. Each flag is set after its stage has finished, so a stage that
    /// throws is tried again at the next call.
    /// </summary>
    private bool Prepare(bool bind)
    {
        if (!_ready)
        {
            if (_controller is null)
            {
                // The warning waits for an owner, so an early call on a detached animator does not
                // use it up.
                if (!_warnedNoController && IsAttached)
                {
                    _warnedNoController = true;
                    Log.Warning($"animator on '{OwnerPath}' has no controller");
                }
                return false;
            }
            Build(_controller);
            _ready = true;
        }
        if (bind && !_bound)
        {
            if (!IsAttached) return false;
            BindBones();
            _bound = true;
        }
        return true;
    }

    /// <summary>
    /// Moves one layer on by one step. While a fade runs, both states keep playing and no
    /// transition is tested; after the fade ends, the new state's transitions are first tested at
    /// the next update.
    /// </summary>
    private void Advance(LayerRuntime l, float step)
    {
        if (l.Current < 0) return;
        var current = l.States[l.Current];
        // Weights come first: StateRate divides by the state's length, which for a blend tree
        // depends on them.
        UpdateWeights(current);
        l.Time += step * StateRate(current);
        if (l.Next >= 0)
        {
            var next = l.States[l.Next];
            UpdateWeights(next);
            l.NextTime += step * StateRate(next);
            // The absolute value lets a fade finish even when the animator runs backwards. State
            // speeds do not affect it.
            l.Fade += MathF.Abs(step);
            if (l.Fade >= l.FadeDuration) FinishTransition(l);
            return;
        }
        TryTransitions(l);
    }

    /// <summary>
    /// Any-state transitions are tested before the current state's own, and list order is the
    /// priority. At most one fires per layer and update.
    /// </summary>
    private void TryTransitions(LayerRuntime l)
    {
        foreach (var t in l.AnyState)
        {
            // Skipping the current state keeps a condition that stays true from restarting it at
            // every update. Its triggers are not consumed in that case.
            if (t.Target == l.Current || !Holds(t, l)) continue;
            Fire(l, t);
            return;
        }
        foreach (var t in l.States[l.Current].Transitions)
        {
            if (!Holds(t, l)) continue;
            Fire(l, t);
            return;
        }
    }

    /// <summary>
    /// Tells whether a transition may fire now: its exit time, if it has one, must be reached and
    /// all its conditions must be true.
    /// </summary>
    private bool Holds(TransitionRuntime t, LayerRuntime l)
    {
        if (t.Target < 0) return false;
        if (t.Data.HasExitTime)
        {
            // Time is not wrapped for looping states. With an exit time of 0.9 the test passes
            // from 0.9 onwards, at 1.2 as well, not just once in each loop.
            if (l.Time < t.Data.ExitTime) return false;
        }
        else if (t.Conditions.Length == 0)
        {
            return false; // neither an exit time nor a condition: it would fire every frame
        }
        foreach (var c in t.Conditions)
        {
            // A condition on an unknown parameter blocks the transition. Fire relies on this when
            // it uses Param as an array index.
            if (c.Param < 0) return false;
            float v = _value[c.Param];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Fire(LayerRuntime l, TransitionRuntime t)
    {
        // Consumes the triggers this transition tested and leaves other triggers set. Layers
        // advance in order, so a later layer no longer sees a trigger that an earlier one used in
        // the same update.
        foreach (var c in t.Conditions)
            if (_paramType[c.Param] == AnimatorParameterType.Trigger) _value[c.Param] = 0f;
        BeginTransition(l, t.Target, t.Data.Duration, t.Data.Offset);
    }

    private void BeginTransition(LayerRuntime l, int target, float duration, float offset)
    {
        // A new transition while one runs: the running one completes at once.
        if (l.Next >= 0) FinishTransition(l);
        // Written as a negation so that NaN switches at once too. It also guarantees a positive
        // FadeDuration, by which SampleLayer divides.
        if (!(duration > 0f) || l.Current < 0)
        {
            Enter(l, target, offset);
            return;
        }
        l.Next = target;
        l.NextTime = offset;
        l.Fade = 0f;
        l.FadeDuration = duration;
        // A transition fired during an update is sampled in that same update, before Advance runs
        // again, so the target's weights must be ready now.
        UpdateWeights(l.States[target]);
    }

    /// <summary>
    /// Makes the target the current state and keeps the time it reached during the fade, so its
    /// motion does not jump.
    /// </summary>
    private void FinishTransition(LayerRuntime l)
    {
        l.Current = l.Next;
        l.Time = l.NextTime;
        l.Next = -1;
        l.Fade = 0f;
    }

    private void Enter(LayerRuntime l, int state, float normalizedTime)
    {
        l.Current = state;
        l.Time = normalizedTime;
        l.Next = -1;
        l.Fade = 0f;
        // The state may be sampled or asked for its length before the next Advance, so its weights
        // are computed here.
        UpdateWeights(l.States[state]);
    }

    /// <summary>
    /// Normalized time gained per second of animator time: a 2-second clip at speed 1 advances 0.5
    /// per second. A speed parameter multiplies the state's own speed, so 0 freezes the state.
    /// </summary>
    private float StateRate(StateRuntime s)
    {
        float speed = s.Data.Speed;
        if (s.SpeedParam >= 0) speed *= _value[s.SpeedParam];
        return speed / StateLength(s);
    }

    /// <summary>
    /// Seconds for one play-through, and never zero because StateRate divides by it: lengths that
    /// are tiny, negative or not finite become 1. A tree averages its children by weight: weights
    /// 0.25 and 0.75 on lengths of 1 and 2 seconds at time scale 1 give 1.75.
    /// </summary>
    private static float StateLength(StateRuntime s)
    {
        float length = 0f;
        if (!s.IsTree)
        {
            if (s.Clips.Length > 0) length = s.Clips[0].Length;
        }
        else
        {
            for (int i = 0; i < s.Clips.Length; i++) length += s.Weights[i] * s.Clips[i].Length / s.Clips[i].TimeScale;
        }
        return length > 1e-5f && float.IsFinite(length) ? length : 1f;
    }

    /// <summary>
    /// Recomputes a tree's child weights from the current parameters. Plain states keep their fixed
    /// single weight, and a parameter that was not found counts as 0.
    /// </summary>
    private void UpdateWeights(StateRuntime s)
    {
        if (!s.IsTree) return;
        var w = s.Weights;
        Array.Clear(w);
        int n = w.Length;
        if (n == 0) return;
        if (n == 1)
        {
            w[0] = 1f;
            return;
        }
        float x = s.ParamX >= 0 ? _value[s.ParamX] : 0f;
        if (s.Type == BlendTreeType.OneD)
        {
            var order = s.Sorted;
            var clips = s.Clips;
            // The negated test also sends NaN to the lowest child. Values outside the thresholds
            // hold the end child, so the loop below deals only with values in between.
            if (!(x > clips[order[0]].Threshold)) { w[order[0]] = 1f; return; }
            if (x >= clips[order[n - 1]].Threshold) { w[order[n - 1]] = 1f; return; }
            for (int k = 0; k < n - 1; k++)
            {
                float lo = clips[order[k]].Threshold, hi = clips[order[k + 1]].Threshold;
                if (x < lo || x >= hi) continue;
                // With thresholds 0, 5 and 10 and a parameter of 6, the pair is 5 and 10 and a is
                // 0.2, so the weights are 0.8 and 0.2. A pair with equal thresholds never gets
                // here, as no value passes the range test.
                float a = hi > lo ? (x - lo) / (hi - lo) : 0f;
                w[order[k]] = 1f - a;
                w[order[k + 1]] = a;
                return;
            }
            return;
        }

        // Two parameters: gradient-band weights, exact at each child's point and smooth between.
        float y = s.ParamY >= 0 ? _value[s.ParamY] : 0f;
        var p = new Vector2(x, y);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = s.Clips[i].Position;
            float h = 1f;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var pij = s.Clips[j].Position - pi;
                float len2 = pij.LengthSquared();
                // Children at the same point give no direction to measure along and would divide
                // by zero; they skip each other and end with equal weights.
                if (len2 < 1e-12f) continue;
                // Falls from 1 at child i to 0 at child j along the line between them. For
                // children at (0,0) and (1,0) and a point at (0.25,0), it gives 0.75 for the first
                // and 0.25 for the second; the smallest value over all j is kept.
                float v = 1f - Vector2.Dot(p - pi, pij) / len2;
                h = MathF.Min(h, Math.Clamp(v, 0f, 1f));
            }
            w[i] = h;
            sum += h;
        }
        if (sum > 0f && float.IsFinite(sum))
        {
            for (int i = 0; i < n; i++) w[i] /= sum;
            return;
        }
        // Reached when the sum is unusable, for example with a NaN parameter. NaN distances never
        // compare as smaller, so the first child then takes the full weight.
        Array.Clear(w);
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, s.Clips[i].Position);
            if (d < best) { best = d; nearest = i; }
        }
        w[nearest] = 1f;
    }

    /// <summary>
    /// Leaves the layer's own pose in _a and _aPos, for touched bones only, before layer weight and
    /// blending are applied.
    /// </summary>
    private void SampleLayer(LayerRuntime l)
    {
        SampleState(l, l.States[l.Current], l.Time, _a, _aPos);
        if (l.Next < 0) return;
        SampleState(l, l.States[l.Next], l.NextTime, _b, _bPos);
        // A fade of 0.4 seconds that has run for 0.1 gives 0.25, a quarter of the way to the next
        // state.
        float f = Math.Clamp(l.Fade / l.FadeDuration, 0f, 1f);
        var touched = l.Touched;
        for (int k = 0; k < touched.Length; k++)
        {
            int b = touched[k];
            _a[b] = Quaternion.Slerp(_a[b], _b[b], f);
            _aPos[b] = Vector3.Lerp(_aPos[b], _bPos[b], f);
        }
    }

    /// <summary>
    /// Samples one state into the given buffers. All children of a tree are read at the same
    /// normalized time, which keeps clips of different lengths in step; their time scales act only
    /// through StateLength.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private void SampleState(LayerRuntime l, StateRuntime s, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        ResetToRest(l, rot, pos);
        if (!s.IsTree)
        {
            if (s.Clips.Length > 0) SampleClip(l, s.Clips[0], normalizedTime, rot, pos);
            return;
        }
        // Each further child is slerped in by its share of the weight so far: exact for two children.
        float total = 0f;
        for (int i = 0; i < s.Clips.Length; i++)
        {
            float w = s.Weights[i];
            if (w <= 0f) continue;
            if (total == 0f)
            {
                SampleClip(l, s.Clips[i], normalizedTime, rot, pos);
                total = w;
                continue;
            }
            ResetToRest(l, _t, _tPos);
            SampleClip(l, s.Clips[i], normalizedTime, _t, _tPos);
            total += w;
            // With weights 0.2, 0.3 and 0.5 the factors are 0.3/0.5 = 0.6 and then 0.5/1 = 0.5,
            // which leaves the children with shares of 0.2, 0.3 and 0.5.
            float f = w / total;
            var touched = l.Touched;
            for (int k = 0; k < touched.Length; k++)
            {
                int b = touched[k];
                // Children often agree on a bone (the arms and legs of seated poses): nothing to blend.
                if (!rot[b].Equals(_t[b])) rot[b] = Quaternion.Slerp(rot[b], _t[b], f);
                pos[b] = Vector3.Lerp(pos[b], _tPos[b], f);
            }
        }
    }

    /// <summary>
    /// The buffers are reused between layers and states. Without this, a bone that the next clip
    /// does not key would keep the value of the previous sample.
    /// </summary>
    private void ResetToRest(LayerRuntime l, Quaternion[] rot, Vector3[] pos)
    {
        var sk = _skeleton!;
        var touched = l.Touched;
        for (int k = 0; k < touched.Length; k++)
        {
            int b = touched[k];
            rot[b] = sk.RestRotation[b];
            pos[b] = sk.RestPosition[b];
        }
    }

    /// <summary>
    /// Overwrites the bones this clip has keys for and leaves the rest as the caller prepared them,
    /// so ResetToRest must run first. Rotation and position are handled apart: a curve with only
    /// rotations keeps the rest position.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // vector maths: see Transform.UpdateWorld
    private static void SampleClip(LayerRuntime l, ClipRuntime c, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        var clip = c.Clip;
        if (clip is null) return;
        float time;
        // Wrapping by Floor also works backwards: 2.25 becomes 0.25 and -0.25 becomes 0.75 of the
        // length.
        if (clip.Loop) time = (normalizedTime - MathF.Floor(normalizedTime)) * c.Length;
        else time = Math.Clamp(normalizedTime, 0f, 1f) * c.Length;
        var mode = clip.Interpolation;
        // The curves as bound (curves added later wait for a rebind, as their bones do).
        var curves = c.Curves;
        var bones = c.Bones;
        int count = Math.Min(curves.Length, bones.Length);
        var mask = l.InMask;
        for (int i = 0; i < count; i++)
        {
            int b = bones[i];
            // A negative index marks a curve whose path matched no bone.
            if (b < 0 || !mask[b]) continue;
            var curve = curves[i];
            // A curve of one key (a held pose) is that key at any time: no search.
            var rotations = curve.Rotations;
            int n = rotations.Count;
            if (n == 1) rot[b] = rotations[0].Value;
            else if (n > 1) rot[b] = curve.SampleRotation(time, mode);
            var positions = curve.Positions;
            n = positions.Count;
            if (n == 1) pos[b] = positions[0].Value;
            else if (n > 1) pos[b] = curve.SamplePosition(time, mode);
        }
    }

    // ---- building from the controller -----------------------------------------------------------

    private sealed class LayerRuntime
    {
        public AnimatorLayer Data = null!;
        public StateRuntime[] States = Array.Empty<StateRuntime>();
        public Dictionary<string, int> ByName = new(StringComparer.Ordinal);
        public TransitionRuntime[] AnyState = Array.Empty<TransitionRuntime>();
        public float Weight;
        /// <summary>
        /// Index into States; -1 only while the layer has no states. Time is its normalized
        /// position and goes on past 1.
        /// </summary>
        public int Current = -1;
        public float Time;
        /// <summary>
        /// Index of the state being faded to, or -1 when no fade runs. NextTime, Fade and
        /// FadeDuration have meaning only during a fade.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        public float Fade;
        public float FadeDuration;
        // Bone indices this layer writes (animated by its clips and inside its mask), after binding.
        public int[] Touched = Array.Empty<int>();
        /// <summary>
        /// One flag per bone of the skeleton, filled by BindBones.
        /// </summary>
        public bool[] InMask = Array.Empty<bool>();
    }

    /// <summary>
    /// A state ready to play. Clips and Weights are parallel: a plain state has exactly one entry,
    /// whose clip may be null, and a tree has one for each child.
    /// </summary>
    private sealed class StateRuntime
    {
        public AnimatorState Data = null!;
        public bool IsTree;
        public bool Loop;
        public BlendTreeType Type;
        public ClipRuntime[] Clips = Array.Empty<ClipRuntime>();
        public float[] Weights = Array.Empty<float>();
        /// <summary>
        /// Child indices in ascending threshold order: thresholds 5, 0 and 10 give 1, 0, 2.
        /// </summary>
        public int[] Sorted = Array.Empty<int>();
        /// <summary>
        /// Indices into _value; -1 means the parameter is unnamed or was not found.
        /// </summary>
        public int ParamX = -1, ParamY = -1, SpeedParam = -1;
        public TransitionRuntime[] Transitions = Array.Empty<TransitionRuntime>();
    }

    private sealed class ClipRuntime
    {
        public AnimationClip? Clip;
        /// <summary>
        /// The clip's duration as it was when the controller was built; a later change to the
        /// clip's length does not show here.
        /// </summary>
        public float Length = 1f;
        public float TimeScale = 1f;
        public float Threshold;
        public Vector2 Position;
        /// <summary>
        /// Parallel to Curves: entry i is the bone that curve i moves, or negative when there is
        /// none.
        /// </summary>
        public int[] Bones = Array.Empty<int>();
        public BoneCurve[] Curves = Array.Empty<BoneCurve>();
    }

    private sealed class TransitionRuntime
    {
        public AnimatorTransition Data = null!;
        /// <summary>
        /// -1 when the named state does not exist in the layer; Holds then rejects the transition.
        /// </summary>
        public int Target = -1;
        public ConditionRuntime[] Conditions = Array.Empty<ConditionRuntime>();
    }

    private readonly struct ConditionRuntime
    {
        public readonly int Param;
        public readonly ConditionMode Mode;
        public readonly float Threshold;

        public ConditionRuntime(int param, ConditionMode mode, float threshold)
        {
            Param = param;
            Mode = mode;
            Threshold = threshold;
        }
    }

    /// <summary>
    /// Converts the controller into runtime arrays. Parameters must come first, because states and
    /// conditions resolve their names against them and entering the start state reads their values.
    /// </summary>
    private void Build(AnimatorController controller)
    {
        _paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var types = new List<AnimatorParameterType>();
        var values = new List<float>();
        foreach (var p in controller.Parameters)
        {
            // Of several parameters with one name, the first counts.
            if (p is null || string.IsNullOrEmpty(p.Name) || _paramIndex.ContainsKey(p.Name)) continue;
            _paramIndex[p.Name] = types.Count;
            types.Add(p.Type);
            values.Add(p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                _ => p.DefaultBool ? 1f : 0f,
            });
        }
        _paramType = types.ToArray();
        _value = values.ToArray();

        var layers = new List<LayerRuntime>();
        foreach (var data in controller.Layers)
        {
            if (data is null) continue;
            var l = new LayerRuntime { Data = data, Weight = Math.Clamp(float.IsFinite(data.DefaultWeight) ? data.DefaultWeight : 0f, 0f, 1f) };
            var states = new List<StateRuntime>();
            foreach (var s in data.States)
            {
                if (s is null) continue;
                // The state gets the index it is about to have in the list. A duplicate is skipped
                // before it is added, so names and indices stay aligned.
                if (!l.ByName.TryAdd(s.Name, states.Count))
                {
                    Log.Warning($"animator on '{OwnerPath}': layer \"{data.Name}\" has two states named \"{s.Name}\"; the first is used");
                    continue;
                }
                states.Add(BuildState(s));
            }
            l.States = states.ToArray();
            // Transitions are resolved only after all states are listed, so that they can point to
            // states further down.
            l.AnyState = BuildTransitions(data.AnyStateTransitions, l, data.Name);
            for (int i = 0; i < states.Count; i++) states[i].Transitions = BuildTransitions(states[i].Data.Transitions, l, data.Name);
            if (l.States.Length > 0)
            {
                int start = 0;
                if (!string.IsNullOrEmpty(data.DefaultState) && !l.ByName.TryGetValue(data.DefaultState, out start))
                {
                    Log.Warning($"animator on '{OwnerPath}': layer \"{data.Name}\" has no state \"{data.DefaultState}\" to start in");
                    start = 0;
                }
                Enter(l, start, 0f);
            }
            layers.Add(l);
        }
        _layers = layers.ToArray();
    }

    private StateRuntime BuildState(AnimatorState s)
    {
        var rt = new StateRuntime { Data = s, SpeedParam = NamedParam(s.SpeedParameter) };
        if (s.Tree is { } tree)
        {
            rt.IsTree = true;
            rt.Type = tree.Type;
            rt.ParamX = NamedParam(tree.ParameterX);
            if (tree.Type == BlendTreeType.TwoD) rt.ParamY = NamedParam(tree.ParameterY);
            var children = tree.Children.Where(c => c is not null).ToList();
            rt.Clips = children.Select(c => new ClipRuntime
            {
                Clip = c.Clip,
                TimeScale = c.TimeScale > 0f && float.IsFinite(c.TimeScale) ? c.TimeScale : 1f,
                Threshold = c.Threshold,
                Position = c.Position,
            }).ToArray();
            rt.Weights = new float[rt.Clips.Length];
            // The sort is stable, so children with equal thresholds keep their list order.
            rt.Sorted = Enumerable.Range(0, rt.Clips.Length).OrderBy(i => rt.Clips[i].Threshold).ToArray();
            // The first child decides whether the tree reports itself as looping; when sampled,
            // each clip follows its own loop setting.
            rt.Loop = children.Count > 0 && children[0].Clip is { Loop: true };
        }
        else
        {
            rt.Clips = new[] { new ClipRuntime { Clip = s.Clip } };
            rt.Weights = new[] { 1f };
            rt.Loop = s.Clip is { Loop: true };
        }
        foreach (var c in rt.Clips)
        {
            float d = c.Clip?.Duration ?? 0f;
            // Without a usable duration the length is 1, so an empty state's normalized time
            // counts seconds at speed 1 and exit times still work.
            c.Length = d > 1e-5f && float.IsFinite(d) ? d : 1f;
        }
        return rt;
    }

    /// <summary>
    /// Look-up for use during Build: it reads _paramIndex directly, without Prepare. An empty name
    /// means no parameter was asked for, so it gives -1 without a warning.
    /// </summary>
    private int NamedParam(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (_paramIndex.TryGetValue(name, out int i)) return i;
        WarnOnce(name, $"animator on '{OwnerPath}' has no parameter \"{name}\"");
        return -1;
    }

    private TransitionRuntime[] BuildTransitions(List<AnimatorTransition> list, LayerRuntime l, string layerName)
    {
        var result = new List<TransitionRuntime>();
        foreach (var t in list)
        {
            if (t is null) continue;
            if (!l.ByName.TryGetValue(t.To, out int target))
                Log.Warning($"animator on '{OwnerPath}': layer \"{layerName}\" has a transition to a missing state \"{t.To}\"");
            var conditions = t.Conditions.Where(c => c is not null)
                .Select(c => new ConditionRuntime(NamedParam(c.Parameter), c.Mode, c.Threshold)).ToArray();
            // The second look-up matters: a failed TryGetValue leaves target at 0, which is the
            // index of a real state. The transition is kept with -1 instead.
            result.Add(new TransitionRuntime { Data = t, Target = l.ByName.ContainsKey(t.To) ? target : -1, Conditions = conditions });
        }
        return result.ToArray();
    }

    /// <summary>
    /// Connects the runtime data to the actual bones. The skeleton comes first, since the buffers,
    /// masks and curve indices are all sized or numbered by its bones.
    /// </summary>
    private void BindBones()
    {
        var clips = new List<AnimationClip>();
        foreach (var l in _layers)
            foreach (var s in l.States)
                foreach (var c in s.Clips)
                    if (c.Clip is not null && !clips.Contains(c.Clip)) clips.Add(c.Clip);

        // Each clip is passed once, even when several states or layers share it. The old skeleton
        // goes in as well, so that recorded rest poses survive a rebind.
        _skeleton = Skeleton.Bind(Owner.Transform, _avatar ?? Avatar.Standard, clips, _skeleton);
        var sk = _skeleton;
        int n = sk.BoneCount;
        _pose = new Quaternion[n]; _a = new Quaternion[n]; _b = new Quaternion[n]; _t = new Quaternion[n];
        _posePos = new Vector3[n]; _aPos = new Vector3[n]; _bPos = new Vector3[n]; _tPos = new Vector3[n];

        foreach (var l in _layers)
        {
            l.InMask = new bool[n];
            // The mask must be complete before the touched bones are gathered below, as they are
            // filtered by it.
            for (int b = 0; b < n; b++) l.InMask[b] = InMask(l.Data.Mask, sk.Paths[b]);
            var touched = new bool[n];
            foreach (var s in l.States)
            {
                foreach (var c in s.Clips)
                {
                    if (c.Clip is null) continue;
                    c.Bones = c.Clip.Curves.Select(curve => sk.IndexOf(curve.Path)).ToArray();
                    // Copied together with the bone indices, so both arrays keep matching when
                    // curves are added to the clip later.
                    c.Curves = c.Clip.Curves.ToArray();
                    foreach (int b in c.Bones)
                        if (b >= 0 && l.InMask[b]) touched[b] = true;
                }
            }
            l.Touched = Enumerable.Range(0, n).Where(b => touched[b]).ToArray();
        }
        BindIk(sk);
    }

    /// <summary>
    /// An empty mask lets every bone through. Otherwise an entry admits its own bone and everything
    /// below it.
    /// </summary>
    private static bool InMask(List<string> mask, string path)
    {
        if (mask.Count == 0) return true;
        foreach (var m in mask)
        {
            if (string.IsNullOrEmpty(m)) continue;
            var entry = m.TrimEnd('/');
            // The slash check keeps matches to whole path segments: "Hips/Arm" admits
            // "Hips/Arm/Hand" but not "Hips/Armour".
            if (path == entry || (path.Length > entry.Length && path.StartsWith(entry, StringComparison.Ordinal) && path[entry.Length] == '/'))
                return true;
        }
        return false;
    }
}
