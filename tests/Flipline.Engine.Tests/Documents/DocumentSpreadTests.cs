using System.Reflection;
using System.Text;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

/// <summary>Its getter fails while it is broken: the failure is not a document's, and must pass through as it is.</summary>
public sealed class Fragile : Behaviour
{
    [RequiredReference] public SceneObject? Anchor;
    public bool Broken;
    private int _weight;

    [SceneField]
    public int Weight
    {
        get => Broken ? throw new InvalidOperationException("weighed while broken") : _weight;
        set => _weight = value;
    }
}

/// <summary>Its setter writes into another component, as a slider moves its fill: the order of reading decides who wins.</summary>
public sealed class Pusher : Behaviour
{
    public Marker? Into;
    private int _push;

    [SceneField]
    public int Push
    {
        get => _push;
        set
        {
            _push = value;
            if (Into is not null) Into.Number = value;
        }
    }
}

/// <summary>
/// A large document is checked with its components spread over threads: what it makes, the
/// fixups and the order they come in, and the one failure it reports are those of reading it in
/// order on one thread.
/// </summary>
public sealed class DocumentSpreadTests
{
    private const int Groups = 64;
    // Components per group: a box, then per part a marker and a checkpoint, needy parts 0, 2 and 4, a body on part 1.
    private const int PerGroup = 15;

    private static readonly ComponentRegistry Types = SpreadRegistry();
    private readonly AssetLibrary _assets = new AssetLibrary().Add(new MeshAsset { Name = "Cube" });

    private static ComponentRegistry SpreadRegistry()
    {
        var r = Registry();
        r.Register<Fragile>();
        r.Register<Pusher>();
        return r;
    }

    /// <summary>The index of a group's component: 0 is its box, then each part's in order (see <see cref="PerGroup"/>).</summary>
    private static int At(int group, int offset) => group * PerGroup + offset;

    private static int GroupId(int g) => 10_000 + g * 100;
    private static int PartId(int g, int k) => GroupId(g) + 1 + k * 10;
    private static int MarkerId(int g, int k) => PartId(g, k) + 1;

    /// <summary>
    /// Groups of five parts with references back, forward and up, and required ones. <paramref name="fields"/>
    /// replaces the fields of the component at an index; <paramref name="poses"/> adds keys to the object (group, part; part -1 is the group).
    /// <paramref name="extra"/> adds components after a part's own.
    /// </summary>
    private static byte[] Generate(Dictionary<int, string>? fields = null, Dictionary<(int, int), string>? poses = null,
        Func<int, int, string?>? extra = null)
    {
        var sb = new StringBuilder("{'format': 1, 'name': 'Spread', 'objects': [");
        int index = 0;
        string Fields(string normal) => fields is not null && fields.TryGetValue(index++, out var f) ? f : normal;
        string Pose(int g, int k) => poses is not null && poses.TryGetValue((g, k), out var p) ? ", " + p : "";
        for (int g = 0; g < Groups; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append($"{{'id': {GroupId(g)}, 'name': 'Group {g}'{Pose(g, -1)}, 'position': [{g}, 0, 0], 'components': [");
            sb.Append($"{{'type': 'Box', 'fields': {{{Fields("'Size': [1, 2, 3]")}}}}}], 'children': [");
            for (int k = 0; k < 5; k++)
            {
                if (k > 0) sb.Append(',');
                sb.Append($"{{'id': {PartId(g, k)}, 'name': 'Part {k}'{Pose(g, k)}, 'components': [");
                sb.Append($"{{'id': {MarkerId(g, k)}, 'type': 'Marker', 'fields': {{{Fields($"'Number': {g * 10 + k}")}}}}}");
                var next = k < 4 ? PartId(g, k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : g + 1 < Groups ? PartId(g + 1, 0).ToString(System.Globalization.CultureInfo.InvariantCulture) : "null";
                var nextRef = next == "null" ? "null" : $"{{'ref': {next}}}";
                sb.Append($",{{'type': 'Checkpoint', 'fields': {{{Fields($"'radius': {k + 1}, 'next': {nextRef}, 'pivot': {{'ref': {GroupId(g)}}}, 'marker': {{'ref': {MarkerId(g, k)}}}, 'mesh': {{'asset': 'Cube'}}")}}}}}");
                if (k % 2 == 0)
                    sb.Append($",{{'type': 'Needy', 'fields': {{{Fields($"'Target': {{'ref': {GroupId(g)}}}, 'Items': [{{'ref': {PartId(g, k)}}}, {{'ref': {GroupId(g)}}}], 'Entries': [{{'Root': {{'ref': {PartId(g, k)}}}, 'Count': {k}}}]")}}}}}");
                if (k == 1) sb.Append($",{{'type': 'RigidBody', 'fields': {{{Fields("'Mass': 2")}}}}}");
                if (extra?.Invoke(g, k) is { } more) sb.Append(',').Append(more);
                sb.Append("]}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(J(sb.ToString()));
    }

    private static SceneDocument Parse(byte[] bytes) => SceneDocument.Parse(bytes, "Spread", null, inPieces: true);

    /// <summary>What checking gives, one way or the other: null, or the exception's type and message.</summary>
    private (Type Type, string Message)? Outcome(byte[] bytes, bool inParallel)
    {
        try
        {
            Parse(bytes).Prepare(Types, _assets, inParallel);
            return null;
        }
        catch (Exception e) when (e is SceneDocumentException or TargetInvocationException)
        {
            return (e.GetType(), e.Message);
        }
    }

    private const string Unknown = "'nope': 1";

    // Where each of a group's components sits: its part (-1 for the group itself) and its type.
    private static readonly (int Part, string Type)[] Layout =
    [
        (-1, "Box"), (0, "Marker"), (0, "Checkpoint"), (0, "Needy"), (1, "Marker"), (1, "Checkpoint"), (1, "RigidBody"),
        (2, "Marker"), (2, "Checkpoint"), (2, "Needy"), (3, "Marker"), (3, "Checkpoint"), (4, "Marker"), (4, "Checkpoint"), (4, "Needy"),
    ];

    /// <summary>The message of an unknown field in the component at <paramref name="index"/>.</summary>
    private static string UnknownAt(int index)
    {
        var (part, type) = Layout[index % PerGroup];
        var path = part < 0 ? $"Group {index / PerGroup}" : $"Group {index / PerGroup}/Part {part}";
        return $"object \"{path}\", component \"{type}\": unknown field \"nope\"";
    }

    public static TheoryData<string, Dictionary<int, string>, Dictionary<(int, int), string>, string> Faults()
    {
        int chunk = ReadContext.ChunkSize;
        var far = "'position': [2000000, 0, 0]";
        return new()
        {
            { "the first component", new() { [0] = Unknown }, new(), UnknownAt(0) },
            { "the last component", new() { [Groups * PerGroup - 1] = Unknown }, new(), UnknownAt(Groups * PerGroup - 1) },
            { "the last of one chunk and the first of the next", new() { [chunk] = Unknown, [chunk - 1] = Unknown }, new(), UnknownAt(chunk - 1) },
            { "in several chunks, the lowest wins", new() { [11 * chunk + 5] = Unknown, [3 * chunk + 7] = Unknown, [7 * chunk] = Unknown },
                new(), UnknownAt(3 * chunk + 7) },
            { "a missing id late, a bad value later", new() { [At(50, 2)] = "'next': {'ref': 99999}", [At(60, 1)] = "'Number': 1.5" },
                new(), "object \"Group 50/Part 0\", component \"Checkpoint\", field \"next\": no object or component has id 99999" },
            { "a field fault late beats an early pose fault", new() { [At(60, 4)] = "'Number': 'x'" }, new() { [(2, 3)] = far },
                "object \"Group 60/Part 1\", component \"Marker\"" },
            { "a pose fault beats an early empty required member", new() { [At(1, 3)] = $"'Items': [{{'ref': {PartId(1, 0)}}}]" }, new() { [(40, 2)] = far },
                "object \"Group 40/Part 2\": \"position\"" },
            { "empty required members in several chunks", new()
                {
                    [At(45, 9)] = $"'Target': {{'ref': {GroupId(45)}}}, 'Items': [{{'ref': {GroupId(45)}}}, null]",
                    [At(20, 3)] = $"'Target': null, 'Items': [{{'ref': {GroupId(20)}}}]",
                    [At(58, 14)] = "'Items': []",
                }, new(), "object \"Group 20/Part 0\", component \"Needy\", field \"Target\": is empty" },
            { "a required list entry, then a refused mass", new()
                {
                    [At(33, 9)] = $"'Target': {{'ref': {GroupId(33)}}}, 'Items': [{{'ref': {GroupId(33)}}}, null]",
                    [At(52, 6)] = "'Mass': -1",
                }, new(), "field \"Items[1]\": is empty" },
            { "a refused mass, then an empty record member", new()
                {
                    [At(9, 6)] = "'Mass': 0",
                    [At(30, 14)] = $"'Target': {{'ref': {GroupId(30)}}}, 'Items': [{{'ref': {GroupId(30)}}}], 'Entries': [{{'Root': null}}]",
                }, new(), "object \"Group 9/Part 1\", component \"RigidBody\", field \"Mass\": must be finite and positive" },
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_anywhere_gives_the_message_of_reading_in_order(string label, Dictionary<int, string> fields, Dictionary<(int, int), string> poses, string expected)
    {
        var bytes = Generate(fields, poses);
        var inOrder = Outcome(bytes, inParallel: false);
        Assert.Equal(typeof(SceneDocumentException), inOrder?.Type);
        Assert.Contains(expected, inOrder!.Value.Message, StringComparison.Ordinal);
        // Spread over threads, over and over: whichever chunk finishes first, the same one is reported.
        for (int round = 0; round < 5; round++) Assert.True(inOrder == Outcome(bytes, inParallel: true), label);
    }

    /// <summary>Fragile components on every part 3; the one of group 40 fails when its member is read for the checks.</summary>
    [Theory]
    [InlineData(-1, false, null)]
    [InlineData(3, true, "object \"Group 3/Part 0\", component \"Checkpoint\": unknown field \"nope\"")]
    [InlineData(55, true, "object \"Group 55/Part 0\", component \"Checkpoint\": unknown field \"nope\"")]
    [InlineData(3, false, "object \"Group 3/Part 0\", component \"Needy\", field \"Target\": is empty")]
    [InlineData(55, false, null)]
    public void A_failure_that_is_not_the_documents_passes_through_unless_a_fault_comes_first(int faultGroup, bool inFields, string? fault)
    {
        var fields = new Dictionary<int, string>();
        if (faultGroup >= 0)
            fields[inFields ? At(faultGroup, 2) : At(faultGroup, 3)] = inFields ? Unknown : $"'Items': [{{'ref': {GroupId(faultGroup)}}}]";
        var bytes = Generate(fields, extra: (g, k) => k == 3
            ? $"{{'type': 'Fragile', 'fields': {{'Anchor': {{'ref': {GroupId(g)}}}, 'Weight': {g}, 'Broken': {(g == 40 ? "true" : "false")}}}}}"
            : null);
        var inOrder = Outcome(bytes, inParallel: false);
        if (fault is null)
        {
            Assert.Equal(typeof(TargetInvocationException), inOrder?.Type);
            var e = Assert.Throws<TargetInvocationException>(() => Parse(bytes).Prepare(Types, _assets, inParallel: true));
            Assert.Equal("weighed while broken", e.InnerException!.Message);
        }
        else
        {
            Assert.Equal(typeof(SceneDocumentException), inOrder?.Type);
            Assert.Contains(fault, inOrder!.Value.Message, StringComparison.Ordinal);
        }
        Assert.True(inOrder == Outcome(bytes, inParallel: true));
    }

    /// <summary>The scene a prepared context builds, as the writer puts it, and its fixups in order by where they point.</summary>
    private static (string Written, List<string> Fixups, Director Director) BuildFrom(ReadContext ctx)
    {
        var fixups = ctx.Fixups.Select(f => $"{f.Slot.Container.GetType().Name}.{f.Slot.Member?.Name}[{f.Slot.Index}] -> {f.Target.Path()} {f.Transform}").ToList();
        var d = new Director();
        d.Catalog.AddToBuildList(new CodeSceneSource("Spread", s => ctx.Build(s, null)));
        Assert.True(d.LoadSceneNow("Spread"), d.LastError);
        return (new SceneDocumentWriter(Types).Write(d.ActiveScene), fixups, d);
    }

    [Fact]
    public void A_large_document_builds_the_same_scene_with_the_same_fixups_in_the_same_order_either_way()
    {
        var doc = Parse(Generate());
        var (written1, fixups1, d1) = BuildFrom(doc.Prepare(Types, _assets, inParallel: false));
        var (written2, fixups2, d2) = BuildFrom(doc.Prepare(Types, _assets, inParallel: true));
        using (d1)
        using (d2)
        {
            Assert.True(Groups * PerGroup >= 10 * ReadContext.ChunkSize);
            Assert.Equal(written1, written2);
            Assert.Equal(fixups1, fixups2);
            Assert.True(fixups2.Count > Groups * 10);
            // The references point at the built objects: forward, across groups, up, and into lists.
            var part = d2.ActiveScene.Roots[40].Transform.GetChild(4).Owner;
            var checkpoint = part.GetComponent<Checkpoint>()!;
            Assert.Same(d2.ActiveScene.Roots[41].Transform.GetChild(0).Owner, checkpoint.next);
            Assert.Same(d2.ActiveScene.Roots[40].Transform, checkpoint.pivot);
            Assert.Same(part.GetComponent<Marker>(), checkpoint.marker);
            var needy = part.GetComponent<Needy>()!;
            Assert.Equal(new SceneObject?[] { part, d2.ActiveScene.Roots[40] }, needy.Items);
            Assert.Same(part, needy.Entries[0].Root);
        }
    }

    [Fact]
    public void A_setter_that_reaches_another_component_sees_it_as_reading_in_order_would()
    {
        // Pushers in parts 2 of some groups push into a marker of a group far before and one far after.
        var bytes = Generate(extra: (g, k) => k == 2 && g % 9 == 4
            ? $"{{'type': 'Pusher', 'fields': {{'Into': {{'ref': {MarkerId(g - 4, 1)}}}, 'Push': {1000 + g}}}}}, "
                + $"{{'type': 'Pusher', 'fields': {{'Into': {{'ref': {MarkerId(Math.Min(g + 20, Groups - 1), 3)}}}, 'Push': {2000 + g}}}}}"
            : null);
        var doc = Parse(bytes);
        for (int round = 0; round < 3; round++)
        {
            var (inOrder, _, d1) = BuildFrom(doc.Prepare(Types, _assets, inParallel: false));
            var (spread, _, d2) = BuildFrom(doc.Prepare(Types, _assets, inParallel: true));
            using (d1)
            using (d2)
            {
                Assert.Equal(inOrder, spread);
                // Read before its pusher, a marker takes the push; read after it, it keeps its own number.
                Assert.Equal(1000 + 13, d2.ActiveScene.Roots[9].Transform.GetChild(1).Owner.GetComponent<Marker>()!.Number);
                Assert.Equal(33 * 10 + 3, d2.ActiveScene.Roots[33].Transform.GetChild(3).Owner.GetComponent<Marker>()!.Number);
            }
        }
    }
}
