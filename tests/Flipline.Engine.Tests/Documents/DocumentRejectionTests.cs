/*
 * Breaks a small valid scene document in one place per case and checks that the engine refuses it
 * with an exact message and leaves nothing behind. BadDocuments builds the cases from Doc, either
 * by filling the checkpoint's field hole or by swapping a fragment through Replace, and pairs each
 * text with its options and expected message. The theory then sends every case down two paths:
 * parsing and instantiating below a live object, and loading through the director while another
 * scene is active. Two further tests load sound documents, so a refusal can be put down to the
 * fault and not to the base text.
 */
using System.Text;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

public sealed class DocumentRejectionTests
{
    /// <summary>
    /// Names the checkpoint by its path from the root, then by component type. It ends without
    /// punctuation because the rows continue it in two ways: ", field ..." for a bad value and ":
    /// ..." for a fault in the set of fields.
    /// </summary>
    private const string At = "scene \"GamePlay\": object \"Level/Checkpoint 3\", component \"Checkpoint\"";

    private readonly ComponentRegistry _registry = Registry();
    /// <summary>
    /// "Beep" exists but as a clip, which lets a row ask for a mesh of that name and expect the
    /// same message as for a name that is absent.
    /// </summary>
    private readonly AssetLibrary _assets = new AssetLibrary().Add(new MeshAsset { Name = "Cube" }).Add(new ClipAsset { Name = "Beep" });

    /// <summary>
    /// A valid document with a hole for the checkpoint's fields; the broken part comes after valid
    /// objects and components, so half-building would show.
    /// </summary>
    private static string Doc(string fields = "'radius': 1") => J(@"{
  'format': 1,
  'name': 'GamePlay',
  'objects': [
    {'id': 1, 'name': 'Level', 'components': [
      {'type': 'Probe', 'fields': {'label': 'level'}},
      {'id': 2, 'type': 'Marker', 'fields': {'Number': 1}}
    ], 'children': [
      {'id': 3, 'name': 'Checkpoint 3', 'components': [{'id': 4, 'type': 'Checkpoint', 'fields': {" + fields + @"}}]}
    ]},
    {'id': 5, 'name': 'Empty'}
  ]
}");

    /// <summary>
    /// Both fragments go through J, as the document itself does, so they are compared in the same
    /// form. String.Replace changes each occurrence, so a fragment must occur once in Doc if the
    /// case is to have a single fault.
    /// </summary>
    private static string Replace(string from, string to)
    {
        var doc = Doc();
        // Without this check a fragment that no longer matches would leave the document valid, and
        // the case would fail for a misleading reason.
        Assert.Contains(J(from), doc, StringComparison.Ordinal);
        return doc.Replace(J(from), J(to), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order of values in a row must match the parameters of the theory: label, document,
    /// options, expected message.
    /// </summary>
    public static TheoryData<string, string, SceneDocumentOptions?, string> BadDocuments()
    {
        var data = new TheoryData<string, string, SceneDocumentOptions?, string>();
        // For faults inside the checkpoint's fields; the options stay null, so a case that needs a
        // limit has to use Whole.
        void Field(string label, string fields, string expected) => data.Add(label, Doc(fields), null, At + expected);
        // For faults anywhere else; the expected text must spell out the object and component,
        // since just the scene name is put in front.
        void Whole(string label, string doc, string expected, SceneDocumentOptions? options = null) => data.Add(label, doc, options, "scene \"GamePlay\": " + expected);

        // Values of the wrong type or out of range for the member.
        Field("string for float", "'radius': 'far'", ", field \"radius\": expected a number, got a string");
        // The largest float is about 3.4e38, so 1e39 parses as a number but does not fit the
        // member.
        Field("float overflow", "'radius': 1e39", ", field \"radius\": 1e39 is out of range for float");
        Field("byte too big", "'tier': 300", ", field \"tier\": 300 is out of range for byte");
        Field("byte negative", "'tier': -1", ", field \"tier\": -1 is out of range for byte");
        Field("fraction for int", "'index': 1.5", ", field \"index\": expected an integer, got 1.5");
        Field("bool for int", "'index': true", ", field \"index\": expected an integer, got a boolean");
        Field("unknown enum name", "'gear': 'Fifth'", ", field \"gear\": \"Fifth\" is not a value of Gear (Neutral, First, Second, Reverse)");
        Field("undefined enum number", "'gear': 7", ", field \"gear\": 7 is not a value of Gear (Neutral, First, Second, Reverse)");
        // A comma-joined set is a valid form for Lights, which the round trip writes as "Head,
        // Siren", but not for Gear.
        Field("enum set without flags", "'gear': 'First, Second'", ", field \"gear\": \"First, Second\" is not a value of Gear (Neutral, First, Second, Reverse)");
        // One unknown name spoils the whole set, and the message quotes the full string, "Head"
        // included.
        Field("unknown flag", "'lights': 'Head, Fog'", ", field \"lights\": \"Head, Fog\" is not a value of Lights (None, Head, Tail, Siren, All)");
        Field("bad hex colour", "'tint': '#12345'", ", field \"tint\": \"#12345\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        // The 2 in "got 2" counts the elements of the array; it is not the second value.
        Field("short colour", "'tint': [1, 2]", ", field \"tint\": expected a colour (\"#RRGGBBAA\" or an array of 4 numbers), got 2");
        Field("unknown record member", "'curve': {'Scale': 1, 'Bend': 2}", ", field \"curve\": Curve has no field \"Bend\"");
        // Indexes in a path start at zero: Keys[1] is the second key, [1, 'x'], and its [1] is the
        // string.
        Field("deep inside a record", "'curve': {'Keys': [[0, 0], [1, 'x']]}", ", field \"curve.Keys[1][1]\": expected a number, got a string");
        Field("list of lists", "'nested': [[1], [[2]]]", ", field \"nested[1][0]\": expected an integer, got an array");
        Field("unknown field", "'radius': 1, 'speed': 2", ": unknown field \"speed\"");
        Field("field twice", "'radius': 1, 'radius': 2", ": field \"radius\" is given twice");

        // References: dangling, of the wrong kind, or not a reference at all.
        Field("dangling reference", "'next': {'ref': 99}", ", field \"next\": no object or component has id 99");
        // Objects and components share one range of ids. Id 5 exists, but it is an object without
        // a Marker, so the message differs from that for a dangling id.
        Field("object without the component", "'marker': {'ref': 5}", ", field \"marker\": id 5 is object \"Empty\", which has no Marker component");
        Field("component of another type", "'marker': {'ref': 4}", ", field \"marker\": id 4 is a Checkpoint component, not a Marker");
        // 3 is the id of an existing object, so the refusal comes from the missing {"ref": ...}
        // wrapper alone.
        Field("bare number for a reference", "'next': 3", ", field \"next\": expected {\"ref\": id} or null, got a number");
        Field("extra key in a reference", "'next': {'ref': 3, 'x': 1}", ", field \"next\": expected {\"ref\": id} or null, got {\"ref\": 3, \"x\": 1}");
        Field("missing asset", "'mesh': {'asset': 'Nope'}", ", field \"mesh\": no MeshAsset asset named \"Nope\"");
        Field("asset of another type", "'mesh': {'asset': 'Beep'}", ", field \"mesh\": no MeshAsset asset named \"Beep\"");

        // Objects and components.
        Whole("unknown component type", Replace("'type': 'Marker'", "'type': 'Rocket'"), "object \"Level\": unknown component type \"Rocket\"");
        // The later holder of the id gets the blame, and the message names the earlier one.
        Whole("duplicate object id", Replace("'id': 5", "'id': 1"), "object \"Empty\": id 1 is already used by object \"Level\"");
        Whole("object id taken by a component", Replace("{'id': 3,", "{'id': 2,"), "object \"Level/Checkpoint 3\": id 2 is already used by the Marker component of \"Level\"");
        Whole("unknown object key", Replace("'name': 'Empty'", "'name': 'Empty', 'colour': 1"), "object \"Empty\": unknown key \"colour\"");
        // Both values describe no rotation and so agree; giving the two keys together is refused
        // whatever they hold.
        Whole("rotation and euler", Replace("'name': 'Empty'", "'name': 'Empty', 'rotation': [0, 0, 0, 1], 'euler': [0, 0, 0]"), "object \"Empty\": give \"rotation\" or \"euler\", not both");
        Whole("zero quaternion", Replace("'name': 'Empty'", "'name': 'Empty', 'rotation': [0, 0, 0, 0]"), "object \"Empty\", field \"rotation\": the quaternion has no direction");
        // An object without a name is placed by its index among its siblings, and Empty is the
        // second root, hence [1]. The name is swapped for "tag", an accepted key, to keep the
        // missing name the one fault.
        Whole("missing name", Replace("'name': 'Empty'", "'tag': 'Empty'"), "object \"[1]\": \"name\" is missing");
        Whole("missing id", Replace("{'id': 5, ", "{"), "object \"Empty\": \"id\" is missing");
        Whole("layer out of range", Replace("'name': 'Empty'", "'name': 'Empty', 'layer': 40"), "object \"Empty\": \"layer\" must be an integer from 0 to 31, got 40");
        Whole("disabled plain component", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Box', 'enabled': false}]"), "object \"Empty\", component \"Box\": only behaviours can be disabled");
        // The type of the member decides, not the value: even an empty table is refused.
        Whole("unstorable member", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Unstorable', 'fields': {'Table': {}}}]"),
            "object \"Empty\", component \"Unstorable\", field \"Table\": members of type Dictionary<string, int> cannot be kept in a scene document (mark run-time state [RuntimeOnly])");

        // Well-formed but hostile: values the game would choke on once loaded.
        Whole("no objects", J("{'format': 1, 'name': 'GamePlay', 'objects': []}"), "the document has no objects");
        Whole("objects missing", J("{'format': 1, 'name': 'GamePlay'}"), "the document has no objects");
        // 1e38 still fits a float, so the number itself is read and the world limit is what
        // refuses it. The message prints the value read, 1E+38, whereas the float overflow row
        // quotes the text as written.
        Whole("position far outside the world", Replace("'name': 'Empty'", "'name': 'Empty', 'position': [0, 1e38, 0]"),
            "object \"Empty\": \"position\" [0, 1E+38, 0] is outside the world (at most 1000000 m from its parent on each axis)");
        Whole("zero scale", Replace("'name': 'Empty'", "'name': 'Empty', 'scale': [0, 1, 1]"), "object \"Empty\": \"scale\" [0, 1, 1] must be finite and positive on each axis");
        Whole("negative scale", Replace("'name': 'Empty'", "'name': 'Empty', 'scale': [1, -2, 1]"), "object \"Empty\": \"scale\" [1, -2, 1] must be finite and positive on each axis");
        // JSON has no NaN number, so it is spelt as a string, a form the round trip also writes;
        // the rule for Mass then refuses the value.
        Whole("mass NaN", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'RigidBody', 'fields': {'Mass': 'NaN'}}]"),
            "object \"Empty\", component \"RigidBody\", field \"Mass\": must be finite and positive, got \"NaN\"");
        Whole("negative mass", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'RigidBody', 'fields': {'Mass': -90}}]"),
            "object \"Empty\", component \"RigidBody\", field \"Mass\": must be finite and positive, got -90");
        // Zero is allowed for drag but not for mass, which is why the two messages differ; the
        // test of sound values loads a drag of 0.
        Whole("negative drag", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'RigidBody', 'fields': {'Mass': 5, 'Drag': -1}}]"),
            "object \"Empty\", component \"RigidBody\", field \"Drag\": must be finite and not negative, got -1");
        Whole("required reference null", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Needy', 'fields': {'Target': null, 'Items': [{'ref': 1}]}}]"),
            "object \"Empty\", component \"Needy\", field \"Target\": is empty: the behaviour needs it");
        // A required reference left out gets the same message as one given as null.
        Whole("required reference left out", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Needy', 'fields': {'Items': [{'ref': 1}]}}]"),
            "object \"Empty\", component \"Needy\", field \"Target\": is empty: the behaviour needs it");
        Whole("required list with a hole", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Needy', 'fields': {'Target': {'ref': 1}, 'Items': [{'ref': 1}, null]}}]"),
            "object \"Empty\", component \"Needy\", field \"Items[1]\": is empty: the behaviour needs it");
        // The first entry is complete and the second sets just Count, so the path has to lead
        // through the list index to the empty member.
        Whole("required reference inside a record", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Needy', 'fields': {'Target': {'ref': 1}, 'Items': [{'ref': 1}], 'Entries': [{'Root': {'ref': 3}}, {'Count': 2}]}}]"),
            "object \"Empty\", component \"Needy\", field \"Entries[1].Root\": is empty: the behaviour needs it");
        Whole("required list empty", Replace("'name': 'Empty'", "'name': 'Empty', 'components': [{'type': 'Needy', 'fields': {'Target': {'ref': 1}, 'Items': []}}]"),
            "object \"Empty\", component \"Needy\", field \"Items\": must not be empty: the behaviour needs it");

        // The document as a whole.
        Whole("format missing", Replace("'format': 1,", ""), "\"format\" is missing");
        Whole("format unknown", Replace("'format': 1", "'format': 2"), "unsupported format 2 (this program reads format 1)");
        Whole("not an object", "[]", "a scene document is a JSON object, got an array");
        Whole("malformed JSON", Replace("{'id': 5, 'name': 'Empty'}", "{'id': 5 'name': 'Empty'}"), "malformed JSON at line 11, position 14: '\"' is invalid after a value. Expected either ',', '}', or ']'.");
        var doc = Doc();
        // The size is computed from the text, in UTF-8 bytes and not characters, so this row
        // survives edits to Doc as long as it stays above 100 bytes.
        Whole("too large", doc, $"the document is {Encoding.UTF8.GetByteCount(doc)} bytes, over the limit of 100", new SceneDocumentOptions { MaxBytes = 100 });
        // A root counts as depth 1, so the child Checkpoint 3 at depth 2 is the first object over
        // the limit.
        Whole("too deep", doc, "object \"Level/Checkpoint 3\": objects are nested more than 1 deep", new SceneDocumentOptions { MaxDepth = 1 });
        // Doc holds three objects, counting the nested one: Level, Checkpoint 3 and Empty.
        Whole("too many objects", doc, "the document has more than 2 objects", new SceneDocumentOptions { MaxObjects = 2 });
        // The outer curve counts as 1 and its Next as 2, so the inner Next is the third level and
        // the place reported.
        Whole("values too deep", Doc("'curve': {'Next': {'Next': {}}}"),
            "object \"Level/Checkpoint 3\", component \"Checkpoint\", field \"curve.Next.Next\": values are nested more than 2 deep", new SceneDocumentOptions { MaxValueDepth = 2 });
        return data;
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_its_place_and_builds_nothing(string label, string doc, SceneDocumentOptions? options, string expected)
    {
        // The label serves to tell the rows apart in the test results; the discard marks it as
        // deliberately unused.
        _ = label;
        using var host = new Flipline.Engine.Hosting.HeadlessHost();
        var d = host.Director;
        // Old is the scene that must survive the failed load, and Keep, its single root, doubles
        // as the parent for the run-time attempt.
        d.Catalog.AddToBuildList(new CodeSceneSource("Old", _ => new SceneObject("Keep")));
        d.Catalog.Add(new DocumentSceneSource("GamePlay", doc, _registry, _assets, options));
        Assert.True(d.LoadSceneNow("Old"));
        var old = d.ActiveScene;
        var keep = old.Roots.Single();

        // Run time: nothing appears below the parent and no behaviour wakes up.
        var thrown = Assert.Throws<SceneDocumentException>(() => SceneDocument.Parse(doc, "GamePlay", options).Instantiate(_registry, _assets, keep.Transform));
        Assert.Equal(expected, thrown.Message);
        Assert.Equal(0, keep.Transform.ChildCount);
        Assert.Null(d.GetService<Journal>());

        // Scene loading: the director keeps the old scene and shows the error.
        using var log = Log.Capture();
        Assert.False(d.LoadSceneNow("GamePlay"));
        Assert.Same(old, d.ActiveScene);
        Assert.Same(keep, old.Roots.Single());
        Assert.Equal($"scene \"GamePlay\" could not be built: {expected}", d.LastError);
        Assert.True(log.Contains(expected));
        Assert.Null(d.GetService<Journal>());
        // A further step shows that the refused scene is not swapped in later by work left
        // pending.
        host.Step();
        Assert.Same(old, d.ActiveScene);
    }

    [Fact]
    public void Sound_physical_values_and_filled_required_references_load()
    {
        // Stays inside the limits the table probes: a drag of exactly 0, a position well under
        // 1000000, and required references filled in the field, the list and the record. Ids 1 and
        // 3 belong to the other root, so references across roots are covered too.
        var doc = Replace("'name': 'Empty'", "'name': 'Empty', 'position': [0, 5000, 0], 'components': [{'type': 'RigidBody', 'fields': {'Mass': 90, 'Drag': 0}}, " +
            "{'type': 'Needy', 'fields': {'Target': {'ref': 1}, 'Items': [{'ref': 1}, {'ref': 3}], 'Entries': [{'Root': {'ref': 3}}]}}]");
        using var d = new Director();
        d.Catalog.Add(new DocumentSceneSource("GamePlay", doc, _registry, _assets));
        // LastError is passed as the assertion message, so a failure here shows why the document
        // was refused.
        Assert.True(d.LoadSceneNow("GamePlay"), d.LastError);
        var needy = d.ActiveScene.Roots.Single(r => r.Name == "Empty").GetComponent<Needy>()!;
        Assert.Equal("Level", needy.Target!.Name);
        Assert.Equal(new[] { "Level", "Checkpoint 3" }, needy.Items.Select(i => i!.Name));
        Assert.Equal("Checkpoint 3", Assert.Single(needy.Entries).Root!.Name);
    }

    [Fact]
    public void The_unbroken_document_loads()
    {
        // The table above breaks this document in one place at a time.
        using var d = new Director();
        d.Catalog.Add(new DocumentSceneSource("GamePlay", Doc(), _registry, _assets));
        Assert.True(d.LoadSceneNow("GamePlay"), d.LastError);
        Assert.Equal(new[] { "Level", "Empty" }, d.ActiveScene.Roots.Select(r => r.Name));
        // The radius of 1 comes from the default argument of Doc, which shows that the field hole
        // is really read.
        Assert.Equal(1f, d.ActiveScene.Roots[0].Find("Checkpoint 3")!.GetComponent<Checkpoint>()!.radius);
    }
}
