/*
 * Copies a scene object tree in three passes that share one map from each template object,
 * transform and component to its copy. CopyTree builds the objects and blank components, then
 * CopyValue fills the fields, looking references up in the map, and only then are the components
 * attached to their owners. A field may point anywhere in the tree, so the copies must all exist
 * before the first field is set. If there is a director, its deferral spans the three passes.
 */
using System.Collections;

namespace Flipline.Engine.Core;

/// <summary>Copies a template tree: objects, components and field values, with references inside the tree re-pointed to the copy.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject template, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{template.Name}'");
        var director = Director.Current ?? template.Director;
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // sources share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        director?.BeginDefer();
        try
        {
            var copy = CopyTree(template, parent, map, isRoot: true);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            // Fields after all objects exist, so references can be re-pointed; attach last.
            var pending = new List<(Component Source, Component Target)>();
            // Transforms are left out because CopyTree has already copied their pose onto the one
            // each new object has.
            foreach (var (source, target) in map)
                if (source is Component sc and not Transform) pending.Add((sc, (Component)target));
            foreach (var (source, target) in pending)
                foreach (var member in SceneFields.Of(source.GetType()))
                    member.Set(target, CopyValue(member.Get(source), member.Type, map));
            foreach (var (source, target) in pending)
            {
                var owner = (SceneObject)map[source.Owner];
                // Set before AddComponent: while the target is unattached, the Enabled setter only
                // stores the flag and notifies nobody.
                if (target is Behaviour tb && source is Behaviour sb) tb.Enabled = sb.Enabled;
                owner.AddComponent(target);
            }
            return copy;
        }
        finally
        {
            // Runs on failure too, so a copy that throws does not leave the director deferring.
            director?.EndDefer();
        }
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var name = isRoot ? source.Name + "(Clone)" : source.Name;
        var copy = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            map[c] = Activator.CreateInstance(c.GetType())!;
        }
        foreach (var child in source.Transform.Children) CopyTree(child.Owner, copy.Transform, map, isRoot: false);
        return copy;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference to an object outside the tree has no map entry and stays as it is.
            case SceneObject or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Asset: return value;
            // Handlers are dropped, so the copy does not call methods bound to the template.
            case Delegate: return null;
        }
        var type = value.GetType();
        // A struct is taken whole: references inside it are not looked up in the map.
        if (type.IsValueType) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var element = type.GetElementType()!;
            var dst = Array.CreateInstance(element, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), element, map), i);
            return dst;
        }
        if (SceneFields.IsListType(type, out var itemType))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type)!;
            foreach (var item in src) dst.Add(CopyValue(item, itemType, map));
            return dst;
        }
        if (SceneFields.IsRecordType(type))
        {
            var dst = Activator.CreateInstance(type)!;
            foreach (var member in SceneFields.Of(type)) member.Set(dst, CopyValue(member.Get(value), member.Type, map));
            return dst;
        }
        _ = declared;
        // An instance of any other class ends up shared by template and copy.
        return value;
    }
}
