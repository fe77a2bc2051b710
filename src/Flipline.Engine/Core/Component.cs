namespace Flipline.Engine.Core;

/// <summary>Something attached to a scene object: a transform, a collider, a behaviour.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>True once attached; false for a component that was never added or was destroyed.</summary>
    public bool IsAttached => _owner is not null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;
    public bool CompareTag(string tag) => Owner.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Engine components hook these to follow their object (physics bodies, renderers, sources).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>The object became active or inactive in the hierarchy (or the component was enabled or disabled).</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>The component is being destroyed; release engine resources.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>Whether this component currently takes part (object active and, for behaviours, enabled).</summary>
    public virtual bool IsActiveAndEnabled => _owner is not null && !IsDestroyed && _owner.ActiveInHierarchy;

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
