/*
 * Writes physics settings and scene objects into one byte buffer in a fixed order and reduces it
 * to a hex string with RideTape.HashOf. Of drives the sequence, Walk recurses through each object
 * tree, MembersOf picks by reflection which component values count, and Sink encodes them.
 * RideRecorder stores the result on each tape, and ghosts and replays need an exact match, so
 * changing the order, the encoding or the choice of members makes saved tapes stop matching.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Reflection;
using System.Text;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// A hash of what decides how a ride goes: the level's objects (names, places, components and
/// their plain values, collision meshes), the bike's, and the physics settings, as the scene
/// holds them when it is made (before anything has moved). A tape made on other data would ride
/// differently, so its hash no longer matches.
/// </summary>
public static class RideHash
{
    private static readonly Dictionary<Type, MemberInfo[]> Members = new();

    /// <summary>
    /// A null level or bike still leaves its section label in the bytes, so an absent object gives
    /// a stable result.
    /// </summary>
    public static string Of(SceneObject? level, SceneObject? bike, PhysicsSettings physics, float stepLength)
    {
        var sink = new Sink();
        sink.Add("physics");
        sink.Add(stepLength);
        sink.Add(physics.Gravity);
        sink.Add(physics.SolverIterations);
        sink.Add(physics.RelaxationIterations);
        sink.Add(physics.Substeps);
        sink.Add(physics.Deterministic);
        sink.Add(physics.KillHeight);
        sink.Add("level");
        if (level is not null) Walk(level, sink);
        sink.Add("bike");
        if (bike is not null) Walk(bike, sink);
        return RideTape.HashOf(sink.Bytes);
    }

    /// <summary>
    /// Writes a parent before its children, in component and child order, so reordering siblings
    /// changes the hash. Inactive objects are walked too, with their flag as one more value.
    /// </summary>
    private static void Walk(SceneObject o, Sink sink)
    {
        sink.Add(o.Name);
        sink.Add(o.ActiveSelf);
        sink.Add(o.Transform.LocalPosition);
        sink.Add(o.Transform.LocalRotation);
        sink.Add(o.Transform.LocalScale);
        foreach (var c in o.Components)
        {
            // The local pose written above already covers the transform.
            if (c is Transform) continue;
            sink.Add(c.GetType().FullName ?? c.GetType().Name);
            // A mesh is not a plain value, so MembersOf would pass over it; its geometry is added
            // here.
            if (c is MeshCollider { Mesh: { } mesh })
            {
                sink.Add(mesh.Vertices);
                sink.Add(mesh.Indices);
            }
            foreach (var m in MembersOf(c.GetType()))
            {
                object? value = m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c);
                sink.AddValue(value);
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).Owner, sink);
    }

    /// <summary>Plain public values: fields of every component, and settable properties of the physics ones.</summary>
    private static MemberInfo[] MembersOf(Type type)
    {
        // The lock guards the shared cache, which spares repeated reflection for components of the
        // same type.
        lock (Members)
        {
            if (Members.TryGetValue(type, out var found)) return found;
            bool physics = type.Namespace == typeof(Collider).Namespace;
            var list = new List<MemberInfo>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (IsPlain(f.FieldType) && f.GetCustomAttribute<RuntimeOnlyAttribute>() is null) list.Add(f);
            if (physics)
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && IsPlain(p.PropertyType)) list.Add(p);
            // Reflection promises no member order, so an ordinal sort keeps the bytes independent
            // of it and of culture.
            list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            var members = list.ToArray();
            Members[type] = members;
            return members;
        }
    }

    /// <summary>
    /// A type added here also needs a case in AddValue, which silently writes nothing for types it
    /// does not list.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string) || t == typeof(Vector3) || t == typeof(Quaternion) || t.IsEnum;

    /// <summary>The bytes hashed, little-endian, appended in place (a level's collision meshes are most of them).</summary>
    private sealed class Sink
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> _bytes = new(1 << 16);

        public ReadOnlySpan<byte> Bytes => _bytes.WrittenSpan;

        /// <summary>
        /// Fill the returned span before the next Take, because growth can move the buffer. GetSpan
        /// may return more than asked, hence the slice.
        /// </summary>
        private Span<byte> Take(int count)
        {
            var span = _bytes.GetSpan(count)[..count];
            _bytes.Advance(count);
            return span;
        }

        public void Add(string s)
        {
            // The length prefix separates neighbours: "ab", "c" gives 2ab1c, while "a", "bc" gives
            // 1a2bc.
            Add(s.Length);
            Encoding.UTF8.GetBytes(s, Take(Encoding.UTF8.GetByteCount(s)));
        }

        public void Add(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        /// <summary>
        /// Raw bits are compared without tolerance, so even 0 and -0 differ.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

        public void Add(ReadOnlySpan<Vector3> values)
        {
            if (!BitConverter.IsLittleEndian)
            {
                foreach (var v in values) Add(v);
                return;
            }
            // Copies three packed floats, 12 bytes per vector, matching the element loop's output
            // only where memory is little-endian.
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * 12));
        }

        public void Add(ReadOnlySpan<int> values)
        {
            if (!BitConverter.IsLittleEndian)
            {
                foreach (int v in values) Add(v);
                return;
            }
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * 4));
        }

        public void AddValue(object? value)
        {
            switch (value)
            {
                case null: Take(1)[0] = 0xFF; break;
                case float f: Add(f); break;
                case int i: Add(i); break;
                case bool b: Add(b); break;
                case string s: Add(s); break;
                case Vector3 v: Add(v); break;
                case Quaternion q: Add(q); break;
                // Enums count by number, so renaming a member keeps the hash and renumbering
                // changes it.
                case Enum e: Add(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
