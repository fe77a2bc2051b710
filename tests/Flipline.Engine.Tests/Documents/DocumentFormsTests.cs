/*
 * Pins down how scene documents may be spelled by hand, which object graphs the writer must
 * refuse, and how component types get their names in the registry. Reading tests place a fragment
 * of fields in a fixed document, load it through a Director and inspect the resulting Checkpoint.
 * Refusal tests build objects in code and compare the whole error message, so its wording and the
 * way it names a place are part of what is kept. The registry tests use fresh ComponentRegistry
 * instances, while reading and writing take the one from Fixtures.Registry.
 */
using System.Numerics;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

/// <summary>The other spellings a hand-written document may use, what the writer refuses, and the registry's rules.</summary>
public sealed class DocumentFormsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no registration carries over from one to
    /// another.
    /// </summary>
    private readonly ComponentRegistry _registry = Registry();

    /// <summary>
    /// The fragment goes inside the Checkpoint's fields and passes through J with the rest, so it
    /// is written in single quotes too. The rows in Forms rely on the ids: 1 is the object Level, 2
    /// its Marker, 3 its Checkpoint, and 5 an object with no listed components.
    /// </summary>
    private static string Doc(string fields) => J(@"{'format': 1, 'name': 'Forms', 'objects': [
  {'id': 1, 'name': 'Level', 'components': [{'id': 2, 'type': 'Marker'}, {'id': 3, 'type': 'Checkpoint', 'fields': {" + fields + @"}}]},
  {'id': 5, 'name': 'Empty', 'euler': [0, 90, 0], 'tag': ''},
  {'id': 6, 'name': 'Odd', 'rotation': [0, 0, 0, 2], 'active': true}
]}");

    /// <summary>
    /// Each row has a label, a fragment for Doc and a check on the loaded result. A reference is
    /// converted to what the field needs: id 1 names an object, so a Marker field gets that
    /// object's Marker, while id 2 names the Marker, so an object field gets its owner. Id 5 in a
    /// plain Component field gives the object's Transform. The number 7 is accepted for Lights
    /// because it is 1 + 2 + 4, the defined flags together.
    /// </summary>
    public static TheoryData<string, string, Action<Checkpoint, Scene>> Forms() => new()
    {
        { "number for a defined enum value", "'gear': -1", (c, _) => Assert.Equal(Gear.Reverse, c.gear) },
        { "flag set in any order", "'lights': 'Tail, Head'", (c, _) => Assert.Equal(Lights.Head | Lights.Tail, c.lights) },
        { "number for a defined flag value", "'lights': 7", (c, _) => Assert.Equal(Lights.All, c.lights) },
        { "six-digit hex colour", "'tint': '#FF0000'", (c, _) => Assert.Equal(new Color(1, 0, 0, 1), c.tint) },
        { "rgb colour", "'tint': [0.5, 0.25, 1]", (c, _) => Assert.Equal(new Color(0.5f, 0.25f, 1, 1), c.tint) },
        { "infinity as a string", "'radius': '-Infinity'", (c, _) => Assert.Equal(float.NegativeInfinity, c.radius) },
        { "NaN as a string", "'radius': 'NaN'", (c, _) => Assert.True(float.IsNaN(c.radius)) },
        { "integer for a float", "'radius': 2", (c, _) => Assert.Equal(2f, c.radius) },
        { "integer with an exponent", "'index': 1e2", (c, _) => Assert.Equal(100, c.index) },
        { "object id for a component field", "'marker': {'ref': 1}", (c, s) => Assert.Same(s.Roots[0].GetComponent<Marker>(), c.marker) },
        { "component id for an object field", "'next': {'ref': 2}", (c, s) => Assert.Same(s.Roots[0], c.next) },
        { "component id for a transform field", "'pivot': {'ref': 3}", (c, s) => Assert.Same(s.Roots[0].Transform, c.pivot) },
        { "object id for a plain Component field", "'any': {'ref': 5}", (c, s) => Assert.Same(s.Roots[1].Transform, c.any) },
        { "nulls", "'curve': null, 'mesh': null, 'next': null, 'nested': null", (c, _) => Assert.True(c.curve is null && c.mesh is null && c.next is null && c.nested is null) },
        {
            "omitted record members keep their defaults", "'curve': {'Keys': [[1, 2]]}",
            (c, _) => { Assert.Equal(1f, c.curve!.Scale); Assert.Equal(new[] { new Vector2(1, 2) }, c.curve.Keys); }
        },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Hand_written_forms_read_as_meant(string label, string fields, Action<Checkpoint, Scene> check)
    {
        _ = label;
        using var d = new Director();
        d.Catalog.Add(new DocumentSceneSource("Forms", Doc(fields), _registry));
        // LastError serves as the assertion's message, so a document that fails to load shows its
        // reason.
        Assert.True(d.LoadSceneNow("Forms"), d.LastError);
        var scene = d.ActiveScene;
        check(scene.Roots[0].GetComponent<Checkpoint>()!, scene);

        // The object-level spellings, the same in every row.
        AssertClose(Rotations.FromEuler(0, 90, 0), scene.Roots[1].Transform.LocalRotation);
        Assert.Equal(SceneObject.Untagged, scene.Roots[1].Tag);
        // The document gives [0, 0, 0, 2], of length 2; reading scales it to unit length, [0, 0,
        // 0, 1], which is the identity.
        Assert.Equal(Quaternion.Identity, scene.Roots[2].Transform.LocalRotation);
        // The Marker entry has no fields at all, so Number keeps its default.
        Assert.Equal(0, scene.Roots[0].GetComponent<Marker>()!.Number);
    }

    /// <summary>
    /// Compares by the angle between the rotations, since components computed from Euler angles may
    /// differ in their last digits.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // ---- what the writer refuses --------------------------------------------------------------

    public sealed class Unregistered : Behaviour { }

    /// <summary>
    /// Each setup receives a, which will be written, and b, which will not. The expected text omits
    /// the scene prefix, which the test adds. Places are named by object path, as in A/Child, and
    /// record members with dots, as in curve.Follow. The self-containing record is reported at
    /// curve.Next, where the same Curve is met again inside itself; following Next without such a
    /// check would never end.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, string> Unwritable() => new()
    {
        {
            "reference to an object outside", (a, b) => a.AddComponent(new Checkpoint { next = b }),
            "object \"A\", component \"Checkpoint\", field \"next\": refers to object \"B\", which is not among the written objects"
        },
        {
            "reference to a component outside", (a, b) => a.AddComponent(new Checkpoint { marker = b.GetComponent<Marker>() }),
            "object \"A\", component \"Checkpoint\", field \"marker\": refers to the Marker of \"B\", which is not among the written objects"
        },
        {
            "reference to a transform outside, inside a record", (a, b) => a.AddComponent(new Checkpoint { curve = new Curve { Follow = b.Transform } }),
            "object \"A\", component \"Checkpoint\", field \"curve.Follow\": refers to object \"B\", which is not among the written objects"
        },
        {
            "unregistered component type", (a, _) => new SceneObject("Child", a.Transform).AddComponent(new Unregistered()),
            $"object \"A/Child\", component \"Unregistered\": the component type {typeof(Unregistered).FullName} is not registered"
        },
        {
            "record that contains itself", (a, _) => { var c = new Curve(); c.Next = c; a.AddComponent(new Checkpoint { curve = c }); },
            "object \"A\", component \"Checkpoint\", field \"curve.Next\": the Curve value contains itself"
        },
        {
            "member of an unstorable type", (a, _) => a.AddComponent(new Unstorable()),
            "object \"A\", component \"Unstorable\", field \"Table\": members of type Dictionary<string, int> cannot be kept in a scene document (mark run-time state [RuntimeOnly])"
        },
        {
            "asset without a name", (a, _) => a.AddComponent(new Checkpoint { mesh = new MeshAsset() }),
            "object \"A\", component \"Checkpoint\", field \"mesh\": the MeshAsset asset has no name, so it cannot be referred to"
        },
        {
            "undefined enum value", (a, _) => a.AddComponent(new Checkpoint { gear = (Gear)42 }),
            "object \"A\", component \"Checkpoint\", field \"gear\": 42 is not a defined value of Gear"
        },
        {
            "unpaired surrogate", (a, _) => a.AddComponent(new Gadget { Text = "x\ud800" }),
            "object \"A\", component \"Gadget\", field \"Text\": the text has an unpaired surrogate character"
        },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void The_writer_refuses_what_could_not_be_read_back(string label, Action<SceneObject, SceneObject> setup, string expected)
    {
        _ = label;
        using var d = new Director();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // b needs its Marker before setup runs, because one row stores b.GetComponent<Marker>() in
        // a field, and a null there would not be a reference to anything outside.
        b.AddComponent(new Marker());
        setup(a, b);
        // Only a is passed to the writer, so b counts as outside although both were made under the
        // same director.
        var thrown = Assert.Throws<SceneDocumentException>(() => new SceneDocumentWriter(_registry).Write("Part", a));
        Assert.Equal("scene \"Part\": " + expected, thrown.Message);
    }

    [Fact]
    public void References_to_destroyed_objects_are_written_as_null()
    {
        using var d = new Director();
        var a = new SceneObject("A");
        var gone = new SceneObject("Gone", a.Transform);
        a.AddComponent(new Checkpoint { next = gone, pivot = gone.Transform, marker = (Marker)gone.AddComponent(new Marker()) });
        // gone is a child of a and would otherwise be written along with it. Nothing here clears
        // the three fields after the destruction, so it falls to the writer to turn them into
        // null, where a live object outside the written set would be refused.
        SceneObject.DestroyNow(gone);
        var text = new SceneDocumentWriter(_registry).Write("Part", a);
        Assert.Contains("\"next\": null", text, StringComparison.Ordinal);
        Assert.Contains("\"pivot\": null", text, StringComparison.Ordinal);
        Assert.Contains("\"marker\": null", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Gone", text, StringComparison.Ordinal);
    }

    // ---- the registry -------------------------------------------------------------------------

    public static class Left { public sealed class Thing : Behaviour { } }

    /// <summary>
    /// Has the same short name as Left.Thing, which is what makes the two collide in the registry.
    /// </summary>
    public static class Right { public sealed class Thing : Behaviour { } }

    public abstract class Unfinished : Behaviour { }

    /// <summary>
    /// Declaring a constructor with a parameter removes the implicit parameterless one that a
    /// document would need to create the component.
    /// </summary>
    public sealed class NeedsArgument : Behaviour
    {
        public NeedsArgument(int value) => _ = value;
    }

    [Theory]
    [InlineData(typeof(Transform), "transforms belong to every object and are not registered")]
    [InlineData(typeof(Unfinished), "is abstract or generic and cannot be created by a document")]
    [InlineData(typeof(NeedsArgument), "has no public parameterless constructor")]
    [InlineData(typeof(string), "System.String is not a component type")]
    public void The_registry_refuses_types_a_document_could_not_create(Type type, string reason)
    {
        var thrown = Assert.Throws<ArgumentException>(() => new ComponentRegistry().Register(type));
        Assert.Contains(reason, thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_are_short_type_names_and_a_second_type_may_not_take_one()
    {
        var r = new ComponentRegistry();
        r.Register<Left.Thing>();
        // Registering the same type again is accepted and adds nothing, so the count stays at 1.
        r.Register<Left.Thing>();
        Assert.Equal(1, r.Count);
        Assert.Equal("Thing", r.NameOf(typeof(Left.Thing)));
        Assert.True(r.TryGetType("Thing", out var found) && found == typeof(Left.Thing));
        Assert.False(r.TryGetType("thing", out _));

        var thrown = Assert.Throws<ArgumentException>(() => r.Register<Right.Thing>());
        // StartsWith leaves room for the parameter name that ArgumentException appends to its
        // message when one is given.
        Assert.StartsWith($"component name \"Thing\" is already taken by {typeof(Left.Thing).FullName}; {typeof(Right.Thing).FullName} cannot be registered", thrown.Message, StringComparison.Ordinal);
        // The refused type must not be left half registered.
        Assert.Null(r.NameOf(typeof(Right.Thing)));
    }

    [Fact]
    public void An_assembly_registers_its_public_concrete_components_only()
    {
        var r = new ComponentRegistry();
        // The return value counts the components found, not those newly added: the second call
        // below returns the same number though the registry does not grow.
        int count = r.RegisterAssembly(typeof(Director).Assembly);
        Assert.Equal(count, r.Count);
        Assert.False(r.IsRegistered(typeof(Transform)));
        foreach (var name in r.Names)
        {
            Assert.True(r.TryGetType(name, out var t));
            // IsVisible also demands that enclosing types are public, so a public component nested
            // in an internal class does not qualify.
            Assert.True(t.IsVisible && !t.IsAbstract && typeof(Component).IsAssignableFrom(t), t.FullName);
        }
        // Registering again is harmless.
        Assert.Equal(count, r.RegisterAssembly(typeof(Director).Assembly));
        Assert.Equal(count, r.Count);
    }

    /// <summary>
    /// Type and field are looked up as plain names in the parsed document, and Garage is in no
    /// registry here. The 3 comes from the list on the nested object Deep, whereas the one on Later
    /// is empty and would give 0. A field that is not a list, a missing field and an absent type
    /// all give null.
    /// </summary>
    [Theory]
    [InlineData("Garage", "bikes", 3)]
    [InlineData("Garage", "name", null)]
    [InlineData("Garage", "missing", null)]
    [InlineData("Shed", "bikes", null)]
    public void A_list_fields_length_is_read_without_building_and_deep_objects_count(string type, string field, int? length)
    {
        var doc = SceneDocument.Parse(J(@"{'format': 1, 'name': 'Peek', 'objects': [
  {'id': 1, 'name': 'Top', 'children': [
    {'id': 2, 'name': 'Deep', 'components': [{'id': 3, 'type': 'Garage', 'fields': {'name': 'x', 'bikes': [{'ref': 1}, {'ref': 2}, {'ref': 5}]}}]}
  ]},
  {'id': 5, 'name': 'Later', 'components': [{'id': 6, 'type': 'Garage', 'fields': {'bikes': []}}]}
]}"));
        Assert.Equal(length, doc.ListLength(type, field));
    }
}
