/*
 * Gives game code static access to the director current on the calling thread, so callers need not
 * hold a reference to it. Time, scene and input members forward to that director on every use and
 * keep no state of their own; with no current director they throw InvalidOperationException. The
 * look-ups also cache nothing: they search the active scene's roots, then the survivors', on each
 * call, so their cost grows with the number of objects.
 */
using Flipline.Engine.Input;

namespace Flipline.Engine.Core;

/// <summary>Time of the director running on this thread.</summary>
public static class GameTime
{
    private static Clock C => (Director.Current ?? throw new InvalidOperationException("no director is running")).Clock;

    /// <summary>The global time scale: 1 normal play, 0 stopped.</summary>
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    public static float Delta => C.Delta;
    public static float RealDelta => C.RealDelta;
    public static float FixedDelta => C.FixedDelta;
    /// <summary>
    /// Narrowing to float costs precision as the value grows: near 10,000 seconds, neighbouring
    /// floats are about a millisecond apart.
    /// </summary>
    public static float Time => (float)C.Time;
    public static float RealTime => (float)C.RealTime;
    public static float SinceSceneLoad => (float)C.SinceSceneLoad;
    public static long FrameCount => C.FrameCount;
}

/// <summary>Scene changes for the director running on this thread.</summary>
public static class Scenes
{
    private static Director D => Director.Current ?? throw new InvalidOperationException("no director is running");

    public static Scene Active => D.ActiveScene;
    /// <summary>
    /// Only records the name. Active stays the old scene until the frame ends, and a later request
    /// in the same frame replaces this one.
    /// </summary>
    public static void Load(string name) => D.LoadScene(name);
    public static void Load(int buildIndex) => D.LoadScene(buildIndex);
    public static int BuildCount => D.Catalog.BuildList.Count;
}

/// <summary>Input of the director running on this thread.</summary>
public static class Controls
{
    public static InputState State => (Director.Current ?? throw new InvalidOperationException("no director is running")).Input;
}

/// <summary>Look-ups over the active scene and the surviving objects (active objects unless asked).</summary>
public static class Find
{
    private static Director D => Director.Current ?? throw new InvalidOperationException("no director is running");

    public static SceneObject? WithTag(string tag)
    {
        SceneObject? found = null;
        // Returning false once something is found ends the whole walk, so the first match in
        // depth-first order wins, a parent before its children.
        Walk(o => { if (found is null && o.CompareTag(tag)) found = o; return found is null; }, includeInactive: false);
        return found;
    }

    public static List<SceneObject> AllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Walk(o => { if (o.CompareTag(tag)) list.Add(o); return true; }, includeInactive: false);
        return list;
    }

    /// <summary>An active object by name, or by path from a top-level object ("a/b/c").</summary>
    public static SceneObject? Named(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            // "a/b/c" gives root "a" and the remainder "b/c". "/a" has no slash left after
            // trimming, so it matches top-level objects only, whereas plain "a" matches at any
            // depth.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in D.AllRoots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var hit = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                // A miss moves on to the next root, since several roots may share a name.
                if (hit is not null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        SceneObject? found = null;
        Walk(o => { if (found is null && o.Name == nameOrPath) found = o; return found is null; }, includeInactive: false);
        return found;
    }

    public static T? ObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Walk(o =>
        {
            foreach (var c in o.Components)
            {
                // A behaviour must be active and enabled, but any other component needs only an
                // active object.
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled || c is not Behaviour && o.ActiveInHierarchy))
                {
                    found = t;
                    return false;
                }
            }
            return true;
        }, includeInactive);
        return found;
    }

    public static List<T> ObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Walk(o =>
        {
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled || c is not Behaviour && o.ActiveInHierarchy)) list.Add(t);
            return true;
        }, includeInactive);
        return list;
    }

    /// <summary>Visits objects depth first until <paramref name="visit"/> returns false.</summary>
    private static void Walk(Func<SceneObject, bool> visit, bool includeInactive)
    {
        // Objects of a scene still being built are not visited, because it becomes the active
        // scene only after building.
        foreach (var root in D.AllRoots.ToArray())
            if (!Visit(root)) return;

        bool Visit(SceneObject o)
        {
            // True here skips this subtree but lets the walk go on to siblings. ActiveSelf is
            // enough because a child is reached only through active parents.
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return true;
            if (!visit(o)) return false;
            foreach (var child in o.Transform.Children)
                if (!Visit(child.Owner)) return false;
            return true;
        }
    }
}
