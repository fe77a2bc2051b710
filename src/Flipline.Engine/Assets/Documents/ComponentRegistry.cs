using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// The component types that scene documents may name, each by its short type name. A document can
/// only create what was registered here, so nothing in it can reach other types or run code.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = new();

    /// <summary>The registry hosts fill at start-up (engine, game and content assemblies).</summary>
    public static ComponentRegistry Default { get; } = new();

    public int Count
    {
        get { lock (_gate) return _byName.Count; }
    }

    /// <summary>The registered names, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                var names = _byName.Keys.ToList();
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    public void Register(Type type)
    {
        Check(type);
        lock (_gate)
        {
            CheckName(type, null);
            Add(type);
        }
    }

    /// <summary>
    /// Registers every public, non-abstract component type of <paramref name="assembly"/> that has a
    /// public parameterless constructor (transforms are part of every object and never named).
    /// Either all of them are registered or, on a name clash, none.
    /// </summary>
    public int RegisterAssembly(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var t in assembly.GetExportedTypes())
            if (IsRegistrable(t)) found.Add(t);
        found.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        lock (_gate)
        {
            var batch = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in found) CheckName(t, batch);
            foreach (var t in found) Add(t);
        }
        return found.Count;
    }

    public bool TryGetType(string name, [NotNullWhen(true)] out Type? type)
    {
        lock (_gate) return _byName.TryGetValue(name, out type);
    }

    /// <summary>The name documents use for <paramref name="type"/>, or null when it is not registered.</summary>
    public string? NameOf(Type type)
    {
        lock (_gate) return _byType.TryGetValue(type, out var name) ? name : null;
    }

    public bool IsRegistered(Type type) => NameOf(type) is not null;

    private static bool IsRegistrable(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)
        && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null;

    private static void Check(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || !type.IsClass)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("transforms belong to every object and are not registered", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is abstract or generic and cannot be created by a document", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor", nameof(type));
    }

    /// <summary>Names are short type names; a second, different type with a taken name is refused.</summary>
    private void CheckName(Type type, Dictionary<string, Type>? batch)
    {
        var name = type.Name;
        if ((_byName.TryGetValue(name, out var taken) || (batch is not null && batch.TryGetValue(name, out taken))) && taken != type)
            throw new ArgumentException($"component name \"{name}\" is already taken by {taken.FullName}; {type.FullName} cannot be registered", nameof(type));
        batch?.TryAdd(name, type);
    }

    private void Add(Type type)
    {
        _byName[type.Name] = type;
        _byType[type] = type.Name;
    }

    /// <summary>
    /// Makes the tables a document read needs for every registered type (its fields, their readers,
    /// its callbacks): done on one worker while a bundle is unpacked, the first read of a scene no
    /// longer pays for them. A type that cannot be read fails later, where a document names it, as
    /// it would without this.
    /// </summary>
    internal void Warm()
    {
        Type[] types;
        lock (_gate) types = _byType.Keys.ToArray();
        foreach (var type in types)
        {
            try
            {
                MemberTable.For(type).Warm();
                if (type.IsSubclassOf(typeof(Behaviour))) CallbackSet.For(type);
            }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or TypeLoadException)
            {
                // Reported where a document names the type.
            }
        }
    }

    internal static Component Create(Type type) => (Component)Activator.CreateInstance(type)!;
}
