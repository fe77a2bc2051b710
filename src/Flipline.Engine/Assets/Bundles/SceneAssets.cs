using System.Collections;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>The assets a scene's components hold, which a bundle of that scene must carry.</summary>
public static class SceneAssets
{
    /// <summary>Every asset held in a scene field of a component (directly, in lists or in nested records), in scene order, once each.</summary>
    public static void Collect(Scene scene, List<Asset> into)
    {
        var seen = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        foreach (var root in scene.Roots) Visit(root);

        void Visit(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is not Transform) Members(c, 0);
            foreach (var child in o.Transform.Children) Visit(child.Owner);
        }

        void Members(object owner, int depth)
        {
            if (depth > 32) return;
            foreach (var m in SceneFields.Of(owner.GetType())) Value(m.Get(owner), depth);
        }

        void Value(object? value, int depth)
        {
            switch (value)
            {
                case null or string or Component or SceneObject: return;
                case Asset a:
                    if (seen.Add(a)) into.Add(a);
                    return;
                case IList list:
                    foreach (var item in list) Value(item, depth + 1);
                    return;
            }
            if (SceneFields.IsRecordType(value.GetType())) Members(value, depth + 1);
        }
    }
}
