using Flipline.Engine.Input;
using Flipline.Engine.Physics;

namespace Flipline.Engine.Core;

/// <summary>The stages of a frame that engine systems (physics, animation, UI, audio, drawing, storage) join.</summary>
public enum FrameStage
{
    /// <summary>After input was polled, before physics.</summary>
    Input,
    /// <summary>After all of this frame's physics steps.</summary>
    AfterPhysics,
    /// <summary>After every behaviour's frame update.</summary>
    AfterUpdate,
    /// <summary>After routines resumed: animators evaluate and run their inverse-kinematics pass.</summary>
    Animate,
    /// <summary>After every behaviour's after-frame update.</summary>
    AfterLateUpdate,
    /// <summary>Draw 3D, then UI.</summary>
    Render,
    /// <summary>Flush saved progress, just before a requested scene change.</summary>
    EndOfFrame,
}

public interface IEngineSystem
{
    void OnStage(FrameStage stage);
}

/// <summary>Systems that want to know when scenes come and go.</summary>
public interface ISceneListener
{
    void SceneUnloading(Scene scene);
    void SceneLoaded(Scene scene);
}

/// <summary>The physics world: one step of the simulation, then that step's contact callbacks.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
}

/// <summary>
/// Runs the frame loop: input, physics steps, frame updates, routines, animation, after-frame
/// updates, drawing, then saved progress and scene changes. One director per running program
/// (or per test); it is current on the thread that drives it.
/// </summary>
public sealed class Director : IDisposable
{
    [ThreadStatic] private static Director? _current;

    /// <summary>The director running on this thread.</summary>
    public static Director? Current => _current;

    private readonly BehaviourList _frameList = new(0);
    private readonly BehaviourList _afterFrameList = new(1);
    private readonly BehaviourList _physicsList = new(2);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<int> _systemOrder = new();
    private readonly List<ISceneListener> _sceneListeners = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Behaviour> _deferred = new();
    private readonly List<(object Target, double At)> _destroyQueue = new();
    private readonly Stack<List<Behaviour>> _scratch = new();
    private int _deferDepth;
    private Scene? _building;
    private string? _pendingScene;
    private bool _quitting;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public SceneCatalog Catalog { get; } = new();
    public RoutineScheduler Routines { get; }

    /// <summary>The scene being played.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene SurvivorScene { get; }

    /// <summary>The physics world, once something created one.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Diagnostics: told about each part of the frame as it runs (see <see cref="IFrameProbe"/>).</summary>
    public IFrameProbe? Probe
    {
        get => _probe;
        set => Routines.Probe = _probe = value;
    }
    private IFrameProbe? _probe;

    // Only a frame probe reads these; made when one first does.
    private static string[]? _stageNames;
    private static string[] StageNames => _stageNames ??= Enum.GetNames<FrameStage>();

    /// <summary>Raised at the start of every physics step, before any behaviour's physics step (input replays write there).</summary>
    public event Action? PhysicsStepStarting;

    /// <summary>The last error shown to the player (a bad scene document, for example).</summary>
    public string? LastError { get; private set; }

    public bool QuitRequested { get; private set; }

    internal Scene TargetScene => _building ?? ActiveScene;

    public Director()
    {
        Routines = new RoutineScheduler(Clock);
        ActiveScene = new Scene(this, "", -1);
        SurvivorScene = new Scene(this, "(survivors)", -1);
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        // The physics world goes first: taking a level's colliders out of it one by one would
        // cost more than the rest of the teardown together, and nothing steps it any more.
        (Physics as IDisposable)?.Dispose();
        foreach (var root in SurvivorScene.RootList.ToArray()) DestroyObjectNow(root);
        foreach (var root in ActiveScene.RootList.ToArray()) DestroyObjectNow(root);
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _services.Clear();
        if (_current == this) _current = null;
    }

    // ---- services and systems ---------------------------------------------------------

    /// <summary>
    /// Adds a system; within a stage, systems run by ascending <paramref name="order"/>, then in the
    /// order they were added (the 3D renderer uses 0, UI 100, host overlays 1000).
    /// </summary>
    public void AddSystem(IEngineSystem system, int order = 0)
    {
        if (_systems.Contains(system)) return;
        int at = _systems.Count;
        while (at > 0 && _systemOrder[at - 1] > order) at--;
        _systems.Insert(at, system);
        _systemOrder.Insert(at, order);
        if (system is ISceneListener l && !_sceneListeners.Contains(l)) _sceneListeners.Add(l);
    }

    public void RemoveSystem(IEngineSystem system)
    {
        int at = _systems.IndexOf(system);
        if (at >= 0)
        {
            _systems.RemoveAt(at);
            _systemOrder.RemoveAt(at);
        }
        if (system is ISceneListener l) _sceneListeners.Remove(l);
    }

    /// <summary>Whether the window has the focus; hosts report changes (a level pauses when it is lost).</summary>
    public bool HasFocus { get; private set; } = true;

    public event Action<bool>? FocusChanged;

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (!focused) Input.ReleaseAll();
        FocusChanged?.Invoke(focused);
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrCreateService<T>(Func<Director, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    private void RunSystems(FrameStage stage)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            _probe?.Enter(_systems[i], StageNames[(int)stage]);
            try { _systems[i].OnStage(stage); }
            catch (Exception e) { Log.Exception($"{_systems[i].GetType().Name} failed in {stage}", e); }
            _probe?.Leave();
        }
    }

    // ---- the frame --------------------------------------------------------------------

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        Input.BeginFrame(float.IsFinite(realDelta) && realDelta > 0 ? realDelta : 0f);
        Clock.BeginFrame(realDelta);
        RunSystems(FrameStage.Input);

        while (Clock.TryTakeStep())
        {
            FlushStarts();
            Clock.InPhysicsStep = true;
            try
            {
                PhysicsStepStarting?.Invoke();
                _physicsList.Invoke(this);
                if (Physics is { } physics)
                {
                    _probe?.Enter(physics, "Step");
                    try { physics.Step(Clock.FixedDelta); }
                    finally { _probe?.Leave(); }
                }
            }
            catch (Exception e)
            {
                Log.Exception($"physics step failed", e);
            }
            finally { Clock.InPhysicsStep = false; }
        }
        RunSystems(FrameStage.AfterPhysics);

        FlushStarts();
        _frameList.Invoke(this);
        RunSystems(FrameStage.AfterUpdate);

        Routines.Tick();
        RunSystems(FrameStage.Animate);

        _afterFrameList.Invoke(this);
        RunSystems(FrameStage.AfterLateUpdate);
        _probe?.Enter(this, "ProcessDestroys");
        ProcessDestroys();
        _probe?.Leave();

        RunSystems(FrameStage.Render);

        RunSystems(FrameStage.EndOfFrame);
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    internal void Report(Behaviour b, string callback, Exception e)
    {
        var name = b.IsAttached ? b.Owner.Transform.PathName : "(detached)";
        Log.Exception($"{b.GetType().Name}.{callback} on '{name}' failed", e);
    }

    private void FlushStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueuedFlag = false;
            if (!b.LiveFlag || b.StartedFlag) continue;
            b.StartedFlag = true;
            if (!b.Callbacks.BeforeFirstFrame) continue;
            _probe?.Enter(b, "BeforeFirstFrame");
            try { b.CallBeforeFirstFrame(); }
            catch (Exception e) { Report(b, "BeforeFirstFrame", e); }
            _probe?.Leave();
        }
        _startQueue.Clear();
    }

    // ---- scenes -----------------------------------------------------------------------

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Loads the scene at a build-list position at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var name = Catalog.NameAt(buildIndex);
        if (name is null)
        {
            Log.Error($"no scene at build position {buildIndex}");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Replaces the active scene at once (hosts use it to start; game code uses LoadScene).</summary>
    public bool LoadSceneNow(string name)
    {
        MakeCurrent();
        var source = Catalog.Find(name);
        if (source is null)
        {
            ShowError($"scene \"{name}\" cannot be loaded: it is not in the build list or a loaded bundle");
            return false;
        }

        var scene = new Scene(this, name, Catalog.IndexOf(name));
        _building = scene;
        _deferDepth++;
        try
        {
            source.Build(scene);
        }
        catch (Exception e)
        {
            _building = null;
            _deferDepth--;
            _deferred.Clear();
            foreach (var root in scene.RootList.ToArray()) DestroyDetached(root);
            ShowError($"scene \"{name}\" could not be built: {e.Message}");
            return false;
        }
        _building = null;

        var old = ActiveScene;
        foreach (var l in _sceneListeners.ToArray()) l.SceneUnloading(old);
        // The new scene's behaviours wait in the deferred list: it is pruned once, not once per old root.
        foreach (var root in old.RootList.ToArray())
            if (!root.IsDestroyed) DestroyTreeNow(root);
        _deferred.RemoveAll(b => b.IsDestroyed);
        ActiveScene = scene;
        Clock.SceneLoaded();
        _deferDepth--;
        if (_deferDepth == 0) RunDeferred();
        foreach (var l in _sceneListeners.ToArray()) l.SceneLoaded(scene);
        return true;
    }

    public void ShowError(string message)
    {
        LastError = message;
        Log.Error(message);
    }

    public void ClearError() => LastError = null;

    /// <summary>Ends the program after this frame: every behaviour hears about it and storage is flushed.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        var all = Rent();
        CollectAll(all, liveOnly: true);
        foreach (var b in all)
        {
            try { b.CallOnAppQuit(); }
            catch (Exception e) { Report(b, "OnAppQuit", e); }
        }
        Return(all);
        RunSystems(FrameStage.EndOfFrame);
        QuitRequested = true;
    }

    // ---- lookup -----------------------------------------------------------------------

    public IEnumerable<SceneObject> AllRoots => ActiveScene.RootList.Concat(SurvivorScene.RootList);

    /// <summary>Depth-first visit of every object (active or not) of the active scene and the survivors.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var root in ActiveScene.RootList.ToArray()) Visit(root, visit);
        foreach (var root in SurvivorScene.RootList.ToArray()) Visit(root, visit);
        static void Visit(SceneObject o, Action<SceneObject> visit)
        {
            visit(o);
            foreach (var c in o.Transform.ChildList.ToArray()) Visit(c.Owner, visit);
        }
    }

    // ---- lifecycle --------------------------------------------------------------------

    internal void BeginDefer() => _deferDepth++;

    internal void EndDefer()
    {
        _deferDepth--;
        if (_deferDepth == 0) RunDeferred();
    }

    private void RunDeferred()
    {
        if (_deferred.Count == 0) return;
        var list = _deferred.ToArray();
        _deferred.Clear();
        foreach (var b in list) Create(b);
        foreach (var b in list) Refresh(b);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (_deferDepth > 0)
        {
            _deferred.Add(b);
            return;
        }
        Create(b);
        Refresh(b);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (_deferDepth > 0) return;
        Refresh(b);
    }

    internal void OnActivationChanged(SceneObject root)
    {
        root.NotifyComponentsActive(root.ActiveInHierarchy);
        if (_deferDepth > 0)
        {
            // Built objects get their callbacks when building ends; add what activation revealed.
            var found = Rent();
            Collect(root, found, liveOnly: false);
            foreach (var b in found)
                if (!_deferred.Contains(b)) _deferred.Add(b);
            Return(found);
            return;
        }
        var list = Rent();
        Collect(root, list, liveOnly: false);
        if (root.ActiveInHierarchy)
            foreach (var b in list) Create(b);
        foreach (var b in list) Refresh(b);
        Return(list);
    }

    private void Create(Behaviour b)
    {
        if (b.CreatedFlag || b.IsDestroyed || !b.IsAttached || !b.Owner.ActiveInHierarchy) return;
        b.CreatedFlag = true;
        _probe?.Enter(b, "OnCreate");
        try { b.CallOnCreate(); }
        catch (Exception e) { Report(b, "OnCreate", e); }
        _probe?.Leave();
    }

    private void Refresh(Behaviour b)
    {
        bool alive = !b.IsDestroyed && b.IsAttached;
        bool objectActive = alive && b.Owner.ActiveInHierarchy;
        bool should = objectActive && b.CreatedFlag && b.Enabled;
        if (should && !b.LiveFlag)
        {
            b.LiveFlag = true;
            if (b.Callbacks.Frame) _frameList.Add(b);
            if (b.Callbacks.AfterFrame) _afterFrameList.Add(b);
            if (b.Callbacks.PhysicsStep) _physicsList.Add(b);
            if (!b.StartedFlag && !b.StartQueuedFlag)
            {
                b.StartQueuedFlag = true;
                _startQueue.Add(b);
            }
            _probe?.Enter(b, "OnShown");
            try { b.CallOnShown(); }
            catch (Exception e) { Report(b, "OnShown", e); }
            _probe?.Leave();
        }
        else if (!should && b.LiveFlag)
        {
            b.LiveFlag = false;
            _frameList.Remove(b);
            _afterFrameList.Remove(b);
            _physicsList.Remove(b);
            if (!objectActive) RoutineScheduler.StopAll(b);
            _probe?.Enter(b, "OnHidden");
            try { b.CallOnHidden(); }
            catch (Exception e) { Report(b, "OnHidden", e); }
            _probe?.Leave();
        }
        else if (!objectActive)
        {
            RoutineScheduler.StopAll(b);
        }
    }

    private static void Collect(SceneObject obj, List<Behaviour> into, bool liveOnly)
    {
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b && (!liveOnly || b.LiveFlag)) into.Add(b);
        foreach (var child in obj.Transform.ChildList) Collect(child.Owner, into, liveOnly);
    }

    private void CollectAll(List<Behaviour> into, bool liveOnly)
    {
        foreach (var root in ActiveScene.RootList) Collect(root, into, liveOnly);
        foreach (var root in SurvivorScene.RootList) Collect(root, into, liveOnly);
    }

    private List<Behaviour> Rent() => _scratch.Count > 0 ? _scratch.Pop() : new List<Behaviour>();

    private void Return(List<Behaviour> list)
    {
        list.Clear();
        _scratch.Push(list);
    }

    internal void MakeSurvivor(SceneObject root)
    {
        if (root.Scene == SurvivorScene) return;
        root.Scene?.RemoveRoot(root);
        SurvivorScene.AddRoot(root);
    }

    // ---- contacts and inverse kinematics, called by engine systems ----------------------

    /// <summary>Calls the trigger-entry handlers of <paramref name="target"/>'s live behaviours, as a trigger contact would.</summary>
    public static void SendTriggerEntered(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { LiveFlag: true } b || !b.Callbacks.Triggers) continue;
            var probe = b.Owner.Director?.Probe;
            probe?.Enter(b, "OnTriggerEntered");
            try { b.CallOnTriggerEntered(other); }
            catch (Exception e) { b.Owner.Director?.Report(b, "OnTriggerEntered", e); }
            probe?.Leave();
        }
    }

    internal static void SendTriggerLeft(SceneObject target, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { LiveFlag: true } b || !b.Callbacks.Triggers) continue;
            var probe = b.Owner.Director?.Probe;
            probe?.Enter(b, "OnTriggerLeft");
            try { b.CallOnTriggerLeft(other); }
            catch (Exception e) { b.Owner.Director?.Report(b, "OnTriggerLeft", e); }
            probe?.Leave();
        }
    }

    internal static void SendCollisionBegan(SceneObject target, Collision collision)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { LiveFlag: true } b || !b.Callbacks.Collisions) continue;
            var probe = b.Owner.Director?.Probe;
            probe?.Enter(b, "OnCollisionBegan");
            try { b.CallOnCollisionBegan(collision); }
            catch (Exception e) { b.Owner.Director?.Report(b, "OnCollisionBegan", e); }
            probe?.Leave();
        }
    }

    internal static void SendIkPass(SceneObject target, int layer)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { LiveFlag: true } b || !b.Callbacks.Ik) continue;
            var probe = b.Owner.Director?.Probe;
            probe?.Enter(b, "OnIkPass");
            try { b.CallOnIkPass(layer); }
            catch (Exception e) { b.Owner.Director?.Report(b, "OnIkPass", e); }
            probe?.Leave();
        }
    }

    // ---- destruction ------------------------------------------------------------------

    internal void ScheduleDestroy(object target, float delay)
    {
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        _destroyQueue.Add((target, Clock.Time + delay));
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // Destroying may queue more; take what is due now and keep the rest.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, at) = _destroyQueue[i];
            if (at > Clock.Time + 1e-9) continue;
            _destroyQueue[i] = (null!, 0);
            switch (target)
            {
                case SceneObject o: DestroyObjectNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.RemoveAll(e => e.Target is null);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        DestroyTreeNow(obj);
        _deferred.RemoveAll(b => b.IsDestroyed);
    }

    /// <summary>As <see cref="DestroyObjectNow"/>, leaving destroyed behaviours in the deferred list for the caller to drop once.</summary>
    private void DestroyTreeNow(SceneObject obj)
    {
        var list = Rent();
        Collect(obj, list, liveOnly: false);
        MarkDestroyed(obj);
        foreach (var b in list) Refresh(b);
        foreach (var b in list)
        {
            if (!b.CreatedFlag) continue;
            _probe?.Enter(b, "OnDestroyed");
            try { b.CallOnDestroyed(); }
            catch (Exception e) { Report(b, "OnDestroyed", e); }
            _probe?.Leave();
        }
        Return(list);
        DetachComponents(obj);
        obj.Detach();
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        var owner = c.Owner;
        var director = owner.Director;
        c.IsDestroyed = true;
        if (c is Behaviour b && director is not null)
        {
            director.Refresh(b);
            RoutineScheduler.StopAll(b);
            if (b.CreatedFlag)
            {
                try { b.CallOnDestroyed(); }
                catch (Exception e) { director.Report(b, "OnDestroyed", e); }
            }
        }
        try { c.OnDetached(); }
        catch (Exception e) { Log.Exception($"{c.GetType().Name} on '{owner.Name}' failed to detach", e); }
        owner.RemoveComponentRaw(c);
    }

    internal static void DestroyDetached(SceneObject obj)
    {
        MarkDestroyed(obj);
        DetachComponents(obj);
        obj.Detach();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList) c.IsDestroyed = true;
        foreach (var child in obj.Transform.ChildList) MarkDestroyed(child.Owner);
    }

    private static void DetachComponents(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
        {
            try { c.OnDetached(); }
            catch (Exception e) { Log.Exception($"{c.GetType().Name} on '{obj.Name}' failed to detach", e); }
        }
        foreach (var child in obj.Transform.ChildList) DetachComponents(child.Owner);
    }

    // ---- the per-frame callback lists -------------------------------------------------

    private sealed class BehaviourList
    {
        private static readonly string[] Names = { "OnFrame", "AfterFrame", "OnPhysicsStep" };
        private readonly int _kind;
        private Behaviour?[] _items = new Behaviour?[64];
        private int _count;
        private int _holes;
        private int _iterating;

        public BehaviourList(int kind) => _kind = kind;

        public void Add(Behaviour b)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            b.Slots[_kind] = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            int slot = b.Slots[_kind];
            if (slot < 0 || slot >= _count || _items[slot] != b) return;
            _items[slot] = null;
            b.Slots[_kind] = -1;
            _holes++;
            if (_iterating == 0) Compact();
        }

        public void Invoke(Director director)
        {
            _iterating++;
            int count = _count;
            var probe = director.Probe;
            for (int i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null) continue;
                probe?.Enter(b, Names[_kind]);
                try
                {
                    switch (_kind)
                    {
                        case 0: b.CallOnFrame(); break;
                        case 1: b.CallAfterFrame(); break;
                        default: b.CallOnPhysicsStep(); break;
                    }
                }
                catch (Exception e)
                {
                    director.Report(b, Names[_kind], e);
                }
                probe?.Leave();
            }
            _iterating--;
            if (_iterating == 0 && _holes > 0) Compact();
        }

        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < _count; read++)
            {
                var b = _items[read];
                if (b is null) continue;
                b.Slots[_kind] = write;
                _items[write++] = b;
            }
            Array.Clear(_items, write, _count - write);
            _count = write;
            _holes = 0;
        }
    }
}
