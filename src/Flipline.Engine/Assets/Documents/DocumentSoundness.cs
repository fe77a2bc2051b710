using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// Checks a well-formed document for values that would break the game once loaded: no objects
/// at all, references the behaviours need left empty, physical values that are not finite and
/// positive, and objects placed outside the world. Runs after the whole document was read, on
/// what was read, so the reader's own tables stay as they are; each refusal names the place.
/// </summary>
internal sealed partial class ReadContext
{
    /// <summary>Positions beyond this many metres from the parent are outside any level.</summary>
    public const float WorldLimit = 1_000_000f;

    private enum Rule { Positive, NotNegative, Finite }

    // The physical members of engine components, by the names documents use.
    private static readonly Dictionary<string, (string Member, Rule Rule)[]> PhysicalRules = new(StringComparer.Ordinal)
    {
        ["RigidBody"] = [("Mass", Rule.Positive), ("Drag", Rule.NotNegative), ("AngularDrag", Rule.NotNegative), ("MaxAngularVelocity", Rule.Positive)],
        ["BoxCollider"] = [("Size", Rule.Positive), ("Center", Rule.Finite), ("Friction", Rule.NotNegative), ("Bounciness", Rule.NotNegative)],
        ["SphereCollider"] = [("Radius", Rule.Positive), ("Center", Rule.Finite), ("Friction", Rule.NotNegative), ("Bounciness", Rule.NotNegative)],
        ["CapsuleCollider"] = [("Radius", Rule.Positive), ("Height", Rule.NotNegative), ("Center", Rule.Finite), ("Friction", Rule.NotNegative), ("Bounciness", Rule.NotNegative)],
        ["MeshCollider"] = [("Center", Rule.Finite), ("Friction", Rule.NotNegative), ("Bounciness", Rule.NotNegative)],
        ["WheelCollider"] =
        [
            ("Radius", Rule.Positive), ("Mass", Rule.Positive), ("SuspensionDistance", Rule.NotNegative), ("Center", Rule.Finite),
            ("ForceAppPointDistance", Rule.Finite), ("RollingResistance", Rule.NotNegative),
            ("SuspensionSpring", Rule.NotNegative), ("ForwardFriction", Rule.NotNegative), ("SidewaysFriction", Rule.NotNegative),
        ],
    };

    private static readonly ConcurrentDictionary<Type, SceneMember[]> RequiredMembers = new();

    private void CheckSoundness(JsonElement objects, bool spread)
    {
        if (objects.ValueKind != JsonValueKind.Array || _objects.Count == 0)
        {
            Place.Enter(null);
            throw Fail("the document has no objects");
        }
        foreach (var o in _objects)
        {
            Place.Enter(o);
            CheckPose(o);
        }
        if (spread)
        {
            // The workers share one table of the filled slots, made before they start.
            _filled ??= FilledSlots();
            ForEachComponent(static (ctx, c) => ctx.CheckComponent(c), keepFixups: false);
        }
        else
        {
            foreach (var c in _components) CheckComponent(c);
        }
    }

    private void CheckComponent(ComponentPlan c)
    {
        Place.Enter(c.Owner, c.TypeName);
        if (c.Fields.ValueKind == JsonValueKind.Object && PhysicalRules.TryGetValue(c.TypeName, out var rules))
            foreach (var (member, rule) in rules)
                if (c.Fields.TryGetProperty(member, out var value)) CheckNumbers(member, value, rule);
        CheckRequired(c);
    }

    private void CheckPose(ObjectPlan o)
    {
        var p = o.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)
            || MathF.Abs(p.X) > WorldLimit || MathF.Abs(p.Y) > WorldLimit || MathF.Abs(p.Z) > WorldLimit)
            throw Fail($"\"position\" {Show(p)} is outside the world (at most {WorldLimit:0} m from its parent on each axis)");
        var s = o.Scale;
        if (!(s.X > 0 && s.Y > 0 && s.Z > 0 && float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z)))
            throw Fail($"\"scale\" {Show(s)} must be finite and positive on each axis");
    }

    /// <summary>Every number in <paramref name="value"/> (a number, an array or a record of them) must keep <paramref name="rule"/>.</summary>
    private void CheckNumbers(string member, JsonElement value, Rule rule)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
            case JsonValueKind.String:
                double d = value.ValueKind == JsonValueKind.Number ? value.GetDouble() : value.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => 0,
                };
                bool ok = double.IsFinite(d) && Math.Abs(d) <= float.MaxValue && rule switch
                {
                    Rule.Positive => d > 0,
                    Rule.NotNegative => d >= 0,
                    _ => true,
                };
                if (!ok)
                {
                    Place.PushField(member);
                    var what = rule switch { Rule.Positive => "finite and positive", Rule.NotNegative => "finite and not negative", _ => "finite" };
                    throw Fail($"must be {what}, got {value.GetRawText()}");
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) CheckNumbers(member, item, rule);
                break;
            case JsonValueKind.Object:
                foreach (var p in value.EnumerateObject()) CheckNumbers($"{member}.{p.Name}", p.Value, rule);
                break;
        }
    }

    private void CheckRequired(ComponentPlan c) => CheckRequired(c.Instance, "", 0);

    /// <summary>The [RequiredReference] members of <paramref name="container"/>, and of the records it holds, are filled.</summary>
    private void CheckRequired(object container, string prefix, int depth)
    {
        var type = container.GetType();
        if (depth > 4 || !NeedsWalk(type)) return;
        foreach (var m in SceneFields.Of(type))
        {
            bool required = RequiredOf(type).Contains(m);
            var value = m.Get(container);
            var name = prefix + m.Name;
            if (value is IList list && value is not Array { Rank: > 1 })
            {
                if (required && list.Count == 0) throw RequiredFail(name, "must not be empty: the behaviour needs it");
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is null)
                    {
                        if (required && !HasFixup(list, null, i)) throw RequiredFail($"{name}[{i}]", "is empty: the behaviour needs it");
                    }
                    else if (IsRecord(list[i]!.GetType())) CheckRequired(list[i]!, $"{name}[{i}].", depth + 1);
                }
            }
            else if (value is null)
            {
                if (required && !HasFixup(container, m, -1)) throw RequiredFail(name, "is empty: the behaviour needs it");
            }
            else if (IsRecord(value.GetType()))
            {
                CheckRequired(value, name + ".", depth + 1);
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> Walked = new();

    /// <summary>Whether <paramref name="type"/> holds required members, itself or in records it declares; found from declared types once.</summary>
    private static bool NeedsWalk(Type type) => NeedsWalk(type, 0);

    private static bool NeedsWalk(Type type, int depth)
    {
        if (Walked.TryGetValue(type, out bool known)) return known;
        if (depth > 4) return false;
        bool needs = RequiredOf(type).Length > 0;
        foreach (var m in SceneFields.Of(type))
        {
            if (needs) break;
            var t = m.Type;
            if (t.IsGenericType && typeof(IList).IsAssignableFrom(t)) t = t.GetGenericArguments()[0];
            else if (t.IsArray) t = t.GetElementType()!;
            if (IsRecord(t) && t != type) needs = NeedsWalk(t, depth + 1);
        }
        Walked[type] = needs;
        return needs;
    }

    private static SceneMember[] RequiredOf(Type type) => RequiredMembers.GetOrAdd(type, t => SceneFields.Of(t)
        .Where(m => MemberOf(t, m.Name)?.IsDefined(typeof(RequiredReferenceAttribute), inherit: true) == true).ToArray());

    /// <summary>A nested record of scene values (not a reference to an object, a component or an asset).</summary>
    private static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Component).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t)
        && !typeof(Asset).IsAssignableFrom(t) && !typeof(IList).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);

    private SceneDocumentException RequiredFail(string member, string reason)
    {
        Place.PushField(member);
        return Fail(reason);
    }

    /// <summary>Whether a reference read into this slot waits to be filled once its object exists.</summary>
    private bool HasFixup(object container, SceneMember? member, int index) =>
        (_filled ??= FilledSlots()).Contains(new Slot(container, member, member is null ? index : -1));

    // The slots of every fixup, found once rather than by a scan of the list per empty member.
    private HashSet<Slot>? _filled;

    private HashSet<Slot> FilledSlots()
    {
        var set = new HashSet<Slot>(_fixups.Count, SameSlot.Instance);
        foreach (var (slot, _, _) in _fixups) set.Add(slot);
        return set;
    }

    /// <summary>Slots are the same when they name the same container (by reference, whatever it calls equal), member and index.</summary>
    private sealed class SameSlot : IEqualityComparer<Slot>
    {
        public static readonly SameSlot Instance = new();

        public bool Equals(Slot a, Slot b) => ReferenceEquals(a.Container, b.Container) && ReferenceEquals(a.Member, b.Member) && a.Index == b.Index;

        public int GetHashCode(Slot s) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(s.Container), s.Member is null ? 0 : RuntimeHelpers.GetHashCode(s.Member), s.Index);
    }

    private static MemberInfo? MemberOf(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var found = (MemberInfo?)t.GetField(name, flags | BindingFlags.DeclaredOnly) ?? t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (found is not null) return found;
        }
        return null;
    }

    private static string Show(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
}
