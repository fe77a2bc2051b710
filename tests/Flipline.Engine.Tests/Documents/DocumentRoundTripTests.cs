/*
 * Checks that a live scene written as a document, loaded and written again gives identical text
 * and identical live values, and that a written subtree can be instantiated repeatedly below a
 * parent. BuildScene makes the sample, chosen for values that are easy to lose: numeric limits,
 * negative zero, NaN, null entries and references across the tree. The comparison runs in two
 * passes: Pair walks both trees and maps each object and component to its counterpart, then
 * AssertSameValue compares the fields and resolves references through that map. Floating-point
 * values are compared by their bits.
 */
using System.Collections;
using System.Numerics;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

public sealed class DocumentRoundTripTests
{
    private readonly ComponentRegistry _registry = Registry();
    /// <summary>
    /// The same mesh instances go into the sample scene and into the library, so a loaded field can
    /// be checked by identity and not just by name.
    /// </summary>
    private readonly MeshAsset _cube = new() { Name = "Cube" };
    private readonly MeshAsset _ramp = new() { Name = "Ramp" };
    private readonly AssetLibrary _assets;

    public DocumentRoundTripTests()
    {
        // Same name, other type: look-ups must go by type as well as name.
        _assets = new AssetLibrary().Add(_cube).Add(_ramp).Add(new ClipAsset { Name = "Cube" });
    }

    /// <summary>Two roots, nesting, an inactive branch, a disabled behaviour, poses, and every kind of field.</summary>
    private static void BuildScene(Scene scene, MeshAsset cube, MeshAsset ramp)
    {
        var level = new SceneObject("Level") { Tag = "Finish", Layer = 3 };
        // The negative zero must keep its sign in the text, where the position is expected as [1,
        // -0, 2.5].
        level.Transform.SetLocalPositionAndRotation(new Vector3(1, -0f, 2.5f), Rotations.FromEuler(49, 52, 30));
        level.Transform.LocalScale = new Vector3(2, 2, 0.5f);
        var goal = new SceneObject("Goal", level.Transform);
        goal.Transform.LocalRotation = Rotations.FromEuler(89.99f, 271.3f, 0.7f);
        var first = (Marker)goal.AddComponent(new Marker { Number = 7 });
        // With two Markers on one object, a reference to the second cannot be told from one to the
        // first by object and type; it needs the component's own identity.
        var second = (Marker)goal.AddComponent(new Marker { Number = 8 });
        var sleeping = new SceneObject("Sleeping", level.Transform);
        sleeping.SetActive(false);
        sleeping.AddComponent(new Marker { Number = -1, Enabled = false });
        var deep = new SceneObject("Deep", sleeping.Transform);
        // Puts a tiny and a large value side by side, so a writer with a fixed number of decimals
        // would lose one of them.
        deep.Transform.LocalPosition = new Vector3(1e-7f, 123456.79f, -3.3f);
        var camera = new SceneObject("Camera");
        camera.AddComponent(new Box { Size = new Vector3(0.1f, 0.2f, 0.3f) });
        // If loading altered the last bits of a stored rotation, both the second text and the bit
        // comparison would differ.
        camera.Transform.LocalRotation = UnstableRotation();

        // Holds the extremes of each integer type; the 64-bit ones have more digits than a double
        // can carry, so reading them by way of double would show. Frames gets 99 although it is
        // not stored, to prove that it comes back as 0. The references point forwards, backwards,
        // into the inactive branch and to the other root.
        var g = new Gadget
        {
            Flag = true, U8 = 255, S8 = sbyte.MinValue, S16 = short.MinValue, U16 = ushort.MaxValue, S32 = int.MinValue,
            U32 = uint.MaxValue, S64 = long.MinValue, U64 = ulong.MaxValue,
            F32 = 1f / 3f, F64 = Math.PI, Money = 1.50m,
            Text = "quote \" back \\ line\n tab\t control \u0001 é 漢 😀 slash /", NoText = null,
            Gear = Gear.Reverse, Lights = Lights.Head | Lights.Siren, AllLights = Lights.All,
            V2 = new Vector2(-1.5f, 2), V3 = new Vector3(0.1f, 0.2f, 0.3f), V4 = new Vector4(1, 2, 3, 4),
            Q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
            Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f), Exact = Color.FromBytes(255, 128, 0, 17),
            Maybe = 5, Nothing = null,
            Floats = new[] { 0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16777216f, 1e-38f },
            Doubles = new[] { 1e300, -double.Epsilon, double.NaN, double.NegativeInfinity, 0.1 },
            Names = new List<string?> { "a", "", null, "ü" },
            Grid = new List<int[]> { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } },
            Colors = new List<Color> { Color.White, new(0.5f, 0.25f, 1f / 3f, 1f) },
            Curve = new Curve
            {
                Scale = 2, Keys = { new Vector2(0, 0), new Vector2(1, 0.5f) }, Follow = sleeping.Transform,
                Next = new Curve { Scale = -0f, Follow = camera.Transform },
            },
            Curves = new List<Curve> { new() { Scale = 3 }, new() },
            Target = goal, Pivot = camera.Transform, Marker = second, AnyComponent = goal.Transform,
            Crowd = new List<SceneObject?> { goal, null, level, deep },
            Markers = new[] { second, first },
            Mesh = cube, Clip = null, Meshes = new List<MeshAsset> { ramp, cube },
            Label = "from a property", Secret = 0.7f, Frames = 99,
        };
        // Can be set just now, since g does not exist inside its own initialiser. The cycle also
        // shows that references are written as ids and not followed.
        g.Self = g;
        level.AddComponent(g);
        level.AddComponent(new Box());
        // The parameter is there for the signature alone: objects created without a parent while a
        // scene is being built become its roots, as the tests see through Roots.
        _ = scene;
    }

    /// <summary>A rotation whose stored (normalised) value changes in its last bits when normalised again.</summary>
    private static Quaternion UnstableRotation()
    {
        // Tries whole degrees until normalising the normalised value once more changes it; the !=
        // on quaternions compares components exactly. The raw v is returned, leaving normalisation
        // to the transform. There is no upper bound, so the loop relies on such an angle existing.
        for (int y = 0; ; y++)
        {
            var v = Rotations.FromEuler(49, y, 30);
            var stored = Quaternion.Normalize(v);
            if (Quaternion.Normalize(stored) != stored) return v;
        }
    }

    [Fact]
    public void A_scene_written_read_and_written_again_gives_the_same_text_and_the_same_live_values()
    {
        string first;
        // The first director stays open until the trees have been compared, because both scenes
        // must be live at that point.
        using (var d1 = new Director())
        {
            d1.Catalog.AddToBuildList(new CodeSceneSource("Sample", s => BuildScene(s, _cube, _ramp)));
            Assert.True(d1.LoadSceneNow("Sample"));
            first = new SceneDocumentWriter(_registry).Write(d1.ActiveScene);
            // Writing the same scene twice shows that the writer neither changes the scene nor
            // depends on state from an earlier run.
            Assert.Equal(first, new SceneDocumentWriter(_registry).Write(d1.ActiveScene));

            using var d2 = new Director();
            d2.Catalog.AddToBuildList(new DocumentSceneSource("Sample", first, _registry, _assets));
            Assert.True(d2.LoadSceneNow("Sample"), d2.LastError);
            var second = new SceneDocumentWriter(_registry).Write(d2.ActiveScene);
            Assert.Equal(first, second);

            // Equal texts would not reveal a value that the writer leaves out both times, so the
            // live values are compared as well.
            AssertSameTrees(d1.ActiveScene.Roots, d2.ActiveScene.Roots);

            var loaded = d2.ActiveScene.Roots[0].GetComponent<Gadget>()!;
            Assert.Equal(0, loaded.Frames);
            Assert.Same(loaded, loaded.Self);
            Assert.Same(d2.ActiveScene.Roots[0].Find("Goal")!.Transform, loaded.AnyComponent);
            Assert.False(d2.ActiveScene.Roots[0].Find("Sleeping")!.ActiveSelf);
            // The library also holds a clip named "Cube", so this passes only if the look-up takes
            // the type of the field into account.
            Assert.Same(_cube, loaded.Mesh);
        }

        // The text is the documented shape: ids in document order, inline vectors, hex where exact.
        Assert.StartsWith("{\n  \"format\": 1,\n  \"name\": \"Sample\",\n  \"objects\": [\n    {\n      \"id\": 1,\n      \"name\": \"Level\",\n      \"tag\": \"Finish\",\n      \"layer\": 3,\n      \"position\": [1, -0, 2.5],", first, StringComparison.Ordinal);
        // Written as hex because each channel is a whole byte: 255 is FF, 128 is 80, 0 is 00 and
        // 17 is 11.
        Assert.Contains("\"Exact\": \"#FF800011\"", first, StringComparison.Ordinal);
        // 0.1 times 255 is 25.5, which no byte can hold, so hex would round this colour and the
        // array form is needed.
        Assert.Contains("\"Tint\": [0.1, 0.2, 0.3, 0.4]", first, StringComparison.Ordinal);
        // Each number is the shortest text that reads back as the same float: float.Epsilon
        // becomes 1E-45. NaN and the infinities are strings because JSON has no numbers for them.
        Assert.Contains("\"Floats\": [0.1, -0, 1E-45, 3.4028235E+38, -3.4028235E+38, \"NaN\", \"Infinity\", \"-Infinity\", 16777216, 1E-38]", first, StringComparison.Ordinal);
        Assert.Contains("\"Lights\": \"Head, Siren\"", first, StringComparison.Ordinal);
        Assert.Contains("\"Mesh\": {\"asset\": \"Cube\"}", first, StringComparison.Ordinal);
        Assert.DoesNotContain("Frames", first, StringComparison.Ordinal);
        Assert.EndsWith("}\n", first, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_instantiates_below_a_parent_with_references_inside_each_copy()
    {
        using var d = new Director();
        d.Catalog.AddToBuildList(new CodeSceneSource("Sample", s => BuildScene(s, _cube, _ramp)));
        Assert.True(d.LoadSceneNow("Sample"));
        var level = d.ActiveScene.Roots[0];
        var camera = d.ActiveScene.Roots[1];

        // A subtree whose references stay inside it can be written on its own.
        var goal = level.Find("Goal")!;
        var box = new SceneObject("Crate", goal.Transform);
        // Both references point at objects inside Goal. Level could not serve here: its Gadget
        // refers to Camera, which lies outside that subtree.
        box.AddComponent(new Checkpoint { next = goal, marker = goal.GetComponent<Marker>() });
        var template = SceneDocument.Parse(new SceneDocumentWriter(_registry).Write("Goal", goal));

        // One parsed template is used twice, so the first copy must leave nothing behind that the
        // second would pick up.
        var a = Assert.Single(template.Instantiate(_registry, _assets, camera.Transform));
        var b = Assert.Single(template.Instantiate(_registry, _assets, camera.Transform));
        Assert.NotSame(a, b);
        Assert.Equal(new[] { "Goal", "Goal" }, camera.Transform.Children.Select(c => c.Owner.Name));
        foreach (var copy in new[] { a, b })
        {
            var cp = copy.Find("Crate")!.GetComponent<Checkpoint>()!;
            // Identity with this copy rules out references that lead to the original Goal or to
            // the other copy.
            Assert.Same(copy, cp.next);
            Assert.Same(copy.GetComponent<Marker>(), cp.marker);
            // The local rotation is kept as written although Camera has a rotation of its own; the
            // copy is not adjusted to the new parent.
            Assert.Equal(goal.Transform.LocalRotation, copy.Transform.LocalRotation);
        }
    }

    // ---- comparing two live trees: same shape, same values, references to the counterpart ----

    private static void AssertSameTrees(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual)
    {
        // Keys are matched by identity, so two objects that compare as equal would still get
        // separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Assert.Equal(expected.Count, actual.Count);
        // Every root must be paired before fields are compared, because the Gadget on the first
        // root refers to objects below the second pass's later entries, such as Camera.
        for (int i = 0; i < expected.Count; i++) Pair(expected[i], actual[i], map);
        foreach (var (e, a) in map)
        {
            // Objects and transforms are skipped here because Pair has already compared their
            // names, flags and poses.
            if (e is not Component ec || ec is Transform) continue;
            var where = $"{ec.Owner.Transform.PathName} {ec.GetType().Name}";
            if (ec is Behaviour eb) Assert.Equal(eb.Enabled, ((Behaviour)a).Enabled);
            foreach (var m in SceneFields.Of(ec.GetType()))
                AssertSameValue(m.Get(ec), m.Get(a), $"{where}.{m.Name}", map);
        }
    }

    private static void Pair(SceneObject e, SceneObject a, Dictionary<object, object> map)
    {
        // Guards against comparing a tree with itself, which would pass every later check.
        Assert.NotSame(e, a);
        Assert.Equal(e.Name, a.Name);
        Assert.Equal(e.Tag, a.Tag);
        Assert.Equal(e.Layer, a.Layer);
        Assert.Equal(e.ActiveSelf, a.ActiveSelf);
        AssertBits(e.Transform.LocalPosition, a.Transform.LocalPosition, e.Name);
        AssertBits(e.Transform.LocalRotation, a.Transform.LocalRotation, e.Name);
        AssertBits(e.Transform.LocalScale, a.Transform.LocalScale, e.Name);
        map[e] = a;
        // The types must agree in number and order before components are paired by index. The list
        // includes the transform, so fields such as Pivot find their target in the map too.
        Assert.Equal(e.Components.Select(c => c.GetType()), a.Components.Select(c => c.GetType()));
        for (int i = 0; i < e.Components.Count; i++) map[e.Components[i]] = a.Components[i];
        Assert.Equal(e.Transform.ChildCount, a.Transform.ChildCount);
        for (int i = 0; i < e.Transform.ChildCount; i++) Pair(e.Transform.GetChild(i).Owner, a.Transform.GetChild(i).Owner, map);
    }

    private static void AssertSameValue(object? e, object? a, string where, Dictionary<object, object> map)
    {
        // The order of cases matters: references and assets must be caught before the default,
        // which walks into members. Following Self as if it were a record would never end.
        switch (e)
        {
            case null:
                Assert.True(a is null, $"{where}: expected null, got {a}");
                return;
            case SceneObject or Component:
                Assert.True(map.TryGetValue(e, out var counterpart), $"{where}: {e} is outside the scene");
                Assert.True(ReferenceEquals(counterpart, a), $"{where}: expected the copy of {e}, got {a}");
                return;
            case Asset:
                // Assets are shared with the library and not copied, so the same instance is
                // expected, in contrast to records.
                Assert.Same(e, a);
                return;
            case float or double or Vector2 or Vector3 or Vector4 or Quaternion or Color:
                AssertBits(e, a!, where);
                return;
            case string or bool or decimal or Enum or byte or sbyte or short or ushort or int or uint or long or ulong:
                Assert.Equal(e, a);
                Assert.Equal(e.GetType(), a!.GetType());
                return;
            case IList list:
                var other = Assert.IsAssignableFrom<IList>(a);
                // Arrays and List<T> both arrive here as IList, so the type check is what tells
                // them apart.
                Assert.Equal(e.GetType(), a!.GetType());
                Assert.True(list.Count == other.Count, $"{where}: {list.Count} items, got {other.Count}");
                // Each item runs through the full comparison, so nested lists and references work;
                // a mismatch in the last row of Grid is reported at Grid[2][0].
                for (int i = 0; i < list.Count; i++) AssertSameValue(list[i], other[i], $"{where}[{i}]", map);
                return;
            default:
                Assert.True(SceneFields.IsRecordType(e.GetType()), $"{where}: unexpected {e.GetType()}");
                // A record belongs to its component, so the loaded one must be a separate instance
                // even where its values match. The recursion ends when a chain of records reaches
                // null, as Curve.Next does after two levels.
                Assert.NotSame(e, a);
                Assert.Equal(e.GetType(), a!.GetType());
                foreach (var m in SceneFields.Of(e.GetType())) AssertSameValue(m.Get(e), m.Get(a), $"{where}.{m.Name}", map);
                return;
        }
    }

    /// <summary>Bit-exact comparison of floating-point values (so -0 and NaN count as themselves).</summary>
    private static void AssertBits(object e, object a, string where)
    {
        // The order of the components is fixed by Floats, so Vector3(1, -0, 2.5) gives three
        // numbers, and the second differs from that of a plain 0.
        var eb = Floats(e);
        var ab = Floats(a);
        Assert.True(eb.SequenceEqual(ab), $"{where}: expected {e}, got {a}");
    }

    /// <summary>
    /// Yields one integer per component, widened to long so that float and double share a result
    /// type. 0f gives 0 and -0f gives -2147483648, though == calls them equal. A type without an
    /// arm throws, so a new floating-point type needs one here and in the case that calls
    /// AssertBits.
    /// </summary>
    private static long[] Floats(object v) => v switch
    {
        float f => new long[] { BitConverter.SingleToInt32Bits(f) },
        double d => new[] { BitConverter.DoubleToInt64Bits(d) },
        Vector2 x => Floats(x.X).Concat(Floats(x.Y)).ToArray(),
        Vector3 x => Floats(x.X).Concat(Floats(x.Y)).Concat(Floats(x.Z)).ToArray(),
        Vector4 x => Floats(x.X).Concat(Floats(x.Y)).Concat(Floats(x.Z)).Concat(Floats(x.W)).ToArray(),
        Quaternion x => Floats(x.X).Concat(Floats(x.Y)).Concat(Floats(x.Z)).Concat(Floats(x.W)).ToArray(),
        Color x => Floats(x.R).Concat(Floats(x.G)).Concat(Floats(x.B)).Concat(Floats(x.A)).ToArray(),
        _ => throw new ArgumentException(v.GetType().Name),
    };
}
