using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Flipline.Engine.Core;

/// <summary>Marks a non-public field, or a property of an engine component, as part of the scene's data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of scene documents and template copies (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>Base of named, shared resources (meshes, materials, clips, sprites) that scenes refer to by name.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

/// <summary>One value slot of a component or a nested record: a field or a property.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }

    internal SceneMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal SceneMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}

/// <summary>
/// Which members of a type carry scene data: public instance fields, non-public fields marked
/// [SceneField], and public read/write properties marked [SceneField]; never [RuntimeOnly] ones.
/// Members come in declaration order, base types first.
/// </summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> Cache = new();

    public static SceneMember[] Of(Type type) => Cache.GetOrAdd(type, Build);

    public static SceneMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static SceneMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Insert(0, t);
        var members = new List<SceneMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var declared = new List<(int Token, SceneMember Member)>();
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<', StringComparison.Ordinal)) continue; // compiler-made backing fields
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) declared.Add((f.MetadataToken, new SceneMember(f)));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(SceneFieldAttribute)) || p.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (p.GetMethod is null || p.SetMethod is null || p.GetIndexParameters().Length > 0) continue;
                declared.Add((p.MetadataToken, new SceneMember(p)));
            }
            declared.Sort((a, b) => a.Token.CompareTo(b.Token));
            members.AddRange(declared.Select(d => d.Member));
        }
        return members.ToArray();
    }

    /// <summary>True for classes copied by value into clones and written inline in documents.</summary>
    public static bool IsRecordType(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject)
        && !typeof(Asset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsArray
        && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;

    public static bool IsListType(Type t, out Type element)
    {
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = typeof(object);
        return false;
    }
}

/// <summary>
/// A reference the behaviour cannot work without: a scene document that leaves it empty (or, for
/// a list, empty or with an empty entry) is refused when it is read.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredReferenceAttribute : Attribute { }
