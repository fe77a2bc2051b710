/*
 * Holds a tree node whose links live in its Transform, while the node itself keeps the component
 * list, the active flag and the scene it belongs to. The director is reached through the scene, so
 * a node without a scene has none. Component additions, activation changes and destruction are
 * passed to the director when there is one; otherwise activation and destruction are carried out
 * on the spot. Queries walk the component list and the Transform's parent or child links directly.
 */
using System.Numerics;

namespace Flipline.Engine.Core;

/// <summary>A node of a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The constructor puts the Transform in first, so lookups meet it before any added component.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null and
        // CompareTag("") never matches.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer 0…31, used by collision filtering and ray-cast masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0…31");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// Derived on each read, so moving the object to another scene changes its director without
    /// further bookkeeping.
    /// </summary>
    public Director? Director => Scene?.Director;
    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;

    /// <summary>Kept when the scene changes (set on the root of a tree).</summary>
    public bool SurvivesSceneChanges { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    // The list itself, for the engine's walks: a foreach over the read-only view boxes its enumerator.
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        // Walks from this object up to the root, so one inactive ancestor is enough for false:
        // with a/b/c and only a switched off, c still has ActiveSelf true but reads false here.
        // The cost grows with depth.
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Creates an object at the top of the current scene (or of the scene being built).</summary>
    public SceneObject(string name) : this(name, Director.Current?.TargetScene) { }

    /// <summary>
    /// The Transform must exist and know its owner before AddRoot, which walks the Transform's
    /// children to set the scene. A null scene leaves the object detached, with no director.
    /// </summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object below <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent) : this(name, (Scene?)null)
    {
        // The null scene passed above keeps the object out of the root list; it then takes the
        // parent's scene directly and is linked below the parent.
        Scene = parent.Owner.Scene;
        Transform.SetParentRaw(parent);
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Gives -1 without a scene and also for an object that is not in the scene's root list, such
    /// as one created below a parent.
    /// </summary>
    internal int SceneRootIndex => Scene?.RootList.IndexOf(this) ?? -1;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's own; abstract
        // types are refused because they cannot be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (scene loading fills its fields first).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.IsAttached) throw new InvalidOperationException($"{component} is already attached");
        // The order matters: the component gets its owner and its place in the list before
        // OnAttached, so that callback can already find it through GetComponent. The director
        // hears of it last, and only if the object is in a scene.
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        Director?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order. T may be an interface, and destroyed components
        // still in the list are passed over.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The component is null when the result is false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component of type T, or the first found below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            // Skips an inactive child with its whole subtree: if the first child is off and the
            // second is on, only the second is searched.
            if (!includeInactive && !child.Owner._activeSelf) continue;
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Tests only this object's own flag, since the recursion has already passed its parents;
        // the array overload checks the ancestors before starting.
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.Owner.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The search begins with this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A descendant by path of names ("a/b/c"), active or not.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Owner;

    // ---- activation --------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Under an inactive ancestor the effective state stays false whichever way this flag goes,
        // so only the flag is stored and nobody is notified.
        bool parentActive = Transform.Parent is null || Transform.Parent.Owner.ActiveInHierarchy;
        _activeSelf = active;
        if (parentActive) OnHierarchyActiveChanged();
    }

    /// <summary>
    /// Changes the flag without notifying components or the director.
    /// </summary>
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    internal void OnHierarchyActiveChanged()
    {
        var director = Director;
        if (director is not null) director.OnActivationChanged(this);
        else NotifyComponentsActive(ActiveInHierarchy);
    }

    internal void NotifyComponentsActive(bool active)
    {
        foreach (var c in _components) c.OnActiveChanged(active && c.IsActiveAndEnabled);
        // A child whose own flag is off was inactive before and remains so, hence its subtree
        // needs no notice.
        foreach (var child in Transform.ChildList)
            if (child.Owner._activeSelf) child.Owner.NotifyComponentsActive(active);
    }

    /// <summary>
    /// Picks the list to leave by the current parent, so it has to run before the parent link
    /// changes. Scene is left set, and Reattach uses it for an object that has become a root.
    /// </summary>
    internal void Detach()
    {
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        else Transform.RemoveFromParentRaw();
    }

    internal void Reattach()
    {
        if (Transform.Parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            var scene = Transform.Parent.Owner.Scene;
            // The walk over the subtree is needed only when the new parent is in a different
            // scene.
            if (scene != Scene) SetSceneRecursive(scene);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.Owner.SetSceneRecursive(scene);
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    // ---- creation and destruction ------------------------------------------------------------

    /// <summary>Copies a template with all its components and field values; the copy is named "&lt;name&gt;(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(template, parent, position, rotation);

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var director = obj.Director;
        // With no director there is no frame end to wait for: the object goes at once and the
        // delay is not used.
        if (director is null) DestroyNow(obj);
        else director.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a component at the end of this frame.</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be removed from its object");
        var director = component.Owner.Director;
        if (director is null) Director.DestroyComponentNow(component);
        else director.ScheduleDestroy(component, delay);
    }

    public static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var director = obj.Director;
        if (director is not null) director.DestroyObjectNow(obj);
        else Director.DestroyDetached(obj);
    }

    /// <summary>Keeps this object (and its tree) when the scene changes.</summary>
    public void SurviveSceneChanges()
    {
        // The mark goes on the root, so calling this on a child keeps the whole tree. A root
        // already marked returns early, so the director is not told twice.
        var root = Transform.Root.Owner;
        if (root.SurvivesSceneChanges) return;
        root.SurvivesSceneChanges = true;
        root.Director?.MakeSurvivor(root);
    }

    public override string ToString() => Name;
}
