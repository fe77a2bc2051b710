/*
 * Compares the two ways SceneDocument.Parse can read a text by giving both the same UTF-8 bytes
 * and choosing with the inPieces argument. For a large valid document the comparison goes all the
 * way round: a scene is written, parsed, built in a new Director and written again, and the texts
 * must match. For small, mostly malformed texts the error messages are compared instead, with null
 * standing for acceptance.
 */
using System.Text;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

/// <summary>
/// A large document's top-level objects are parsed side by side, and the loader writes documents on
/// one line: neither may change what a document means or which documents are refused.
/// </summary>
public sealed class DocumentPiecesTests
{
    private readonly ComponentRegistry _registry = Registry();
    private readonly AssetLibrary _assets = new AssetLibrary().Add(new MeshAsset { Name = "Cube" });

    /// <summary>Many top-level objects with children, components and references across objects.</summary>
    private static void BuildCrowd(Scene scene)
    {
        SceneObject? previous = null;
        for (int i = 0; i < 120; i++)
        {
            // Quotes, brackets and braces here, and backslashes in the children's names, sit
            // inside strings, where they must not be taken for structure when the text is split.
            var root = new SceneObject($"Group \"{i}\" [x] {{y}}");
            // Values such as 1/3 have no exact decimal form, so the round trip also tests how
            // floats are written and read.
            root.Transform.LocalPosition = new System.Numerics.Vector3(i, -i * 0.5f, 1f / (i + 1));
            for (int k = 0; k < 3; k++)
            {
                var child = new SceneObject($"Part {k} \\ ]", root.Transform);
                child.AddComponent(new Marker { Number = i * 10 + k });
            }
            // Each group after the first points to the previous group and to its first child's
            // Marker, so references cross the borders between top-level objects.
            if (previous is not null) root.AddComponent(new Checkpoint { next = previous, marker = previous.Transform.GetChild(0).Owner.GetComponent<Marker>() });
            previous = root;
        }
        // The new objects join the scene being built without being added to it by hand, so the
        // parameter is not needed.
        _ = scene;
    }

    /// <summary>
    /// Builds the document during a scene load, then writes the result with the writer's default
    /// indentation. The director comes back still open so that callers can inspect its scene, and
    /// they must dispose it.
    /// </summary>
    private (Director Director, string Text) Load(SceneDocument doc)
    {
        var d = new Director();
        d.Catalog.AddToBuildList(new CodeSceneSource("Crowd", s => doc.Build(s, _registry, _assets)));
        Assert.True(d.LoadSceneNow("Crowd"), d.LastError);
        return (d, new SceneDocumentWriter(_registry).Write(d.ActiveScene));
    }

    [Fact]
    public void Whole_in_pieces_indented_or_on_one_line_the_document_builds_the_same_scene()
    {
        string indented, compact;
        using (var source = new Director())
        {
            source.Catalog.AddToBuildList(new CodeSceneSource("Crowd", BuildCrowd));
            Assert.True(source.LoadSceneNow("Crowd"));
            indented = new SceneDocumentWriter(_registry).Write(source.ActiveScene);
            compact = new SceneDocumentWriter(_registry, indented: false).Write(source.ActiveScene);
        }
        Assert.DoesNotContain("\n", compact.TrimEnd('\n'), StringComparison.Ordinal);
        Assert.True(compact.Length < indented.Length / 2);

        foreach (var text in new[] { indented, compact })
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var whole = SceneDocument.Parse(bytes, "Crowd", null, inPieces: false);
            var pieces = SceneDocument.Parse(bytes, "Crowd", null, inPieces: true);
            Assert.False(whole.ParsedInPieces);
            Assert.True(pieces.ParsedInPieces);
            Assert.Equal(whole.ListLength(nameof(Checkpoint), "nothing"), pieces.ListLength(nameof(Checkpoint), "nothing"));
            var (d1, written1) = Load(whole);
            var (d2, written2) = Load(pieces);
            using (d1)
            using (d2)
            {
                // Text parsed from the compact form must also come out equal to the indented one,
                // because Load writes in the indented form.
                Assert.Equal(indented, written1);
                Assert.Equal(indented, written2);
                // The reference must be the very object in this scene, which equal text alone
                // would not show.
                var last = d2.ActiveScene.Roots[^1].GetComponent<Checkpoint>()!;
                Assert.Same(d2.ActiveScene.Roots[^2], last.next);
            }
        }
    }

    private const string A = "{'id': 1, 'name': 'A'}";
    /// <summary>
    /// After C# unescaping the name holds a backslash followed by a double quote, which JSON reads
    /// as an escaped quote. A scan that took it for the end of the string would count the brackets
    /// after it as structure.
    /// </summary>
    private const string B = "{'id': 2, 'name': 'B ] } \\\" [ {'}";

    /// <summary>Texts around and between the top-level objects; each must meet the same fate both ways.</summary>
    public static TheoryData<string, bool> Shapes() => new()
    {
        { $"{{'format': 1, 'objects': [{A}, {B}]}}", true },
        { $"{{'objects': [ {A} ,\n\t{B} ], 'format': 1, 'name': 'Later'}}", true },
        { $"{{'format': 1, 'name': 'objects', 'objects': [{A}]}}", true },
        { $"{{'format': 1, 'objects': [{A},]}}", false },
        { $"{{'format': 1, 'objects': [,{A}]}}", false },
        { $"{{'format': 1, 'objects': [{A},,{B}]}}", false },
        { $"{{'format': 1, 'objects': [{A} {B}]}}", false },
        { $"{{'format': 1, 'objects': [{A}: {B}]}}", false },
        { $"{{'format': 1, 'objects': [{A}, 5]}}", false },
        { $"{{'format': 1, 'objects': [{A}, 'x']}}", false },
        { $"{{'format': 1, 'objects': [{A}, [{B}]]}}", false },
        { $"{{'format': 1, 'objects': [{A}], 'objects': [{B}]}}", false },
        { $"{{'format': 1, 'objects': {{'a': {A}}}}}", false },
        { $"{{'format': 1, 'objects': [{A}, {{'id': 3, 'name': 'C}}]}}", false },
        { $"{{'format': 1, 'objects': [{A}, {{'id': 3, 'name': 'C' ]}}]}}", false },
        { $"{{'format': 1, 'objects': [{A}]", false },
        { $"{{'format': 1, 'objects': [{A}]}} trailing", false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_document_in_pieces_is_accepted_or_refused_exactly_as_the_whole_one(string text, bool valid)
    {
        var bytes = Encoding.UTF8.GetBytes(J(text));
        // Validate runs inside the try as well, so its refusals count like those of Parse. Other
        // exception types are not caught and fail the test.
        string? Outcome(bool inPieces)
        {
            try
            {
                var doc = SceneDocument.Parse(bytes, "Shape", null, inPieces);
                doc.Validate(_registry, _assets);
                return null;
            }
            catch (SceneDocumentException e) { return e.Message; }
        }
        var whole = Outcome(false);
        // Comparing messages asks for more than the same verdict: both ways must give the same
        // reason. The last assertion then checks the verdict itself, as both could agree on a
        // wrong one.
        Assert.Equal(whole, Outcome(true));
        Assert.Equal(valid, whole is null);
    }
}
