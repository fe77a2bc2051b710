/*
 * Checks the order in which behaviours from a document are created and shown, and what they can
 * already see at that moment. Probe writes a line to the director's Journal service at its
 * callbacks, and the tests compare these lines in exact order. One test loads a whole scene; the
 * other instantiates a document under an object of a scene that is already running. Both hold the
 * journal's live list and clear it before the next stage.
 */
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using static Flipline.Engine.Tests.Documents.Fixtures;

namespace Flipline.Engine.Tests.Documents;

public sealed class DocumentLifecycleTests
{
    private readonly ComponentRegistry _registry = Registry();

    /// <summary>
    /// References run both ways in document order: a names D further down, while c names its parent
    /// A. Later comes after the Sizer that refers to it.
    /// </summary>
    private const string Life = @"{'format': 1, 'name': 'Life', 'objects': [
  {'id': 1, 'name': 'A', 'components': [{'type': 'Probe', 'fields': {'label': 'a', 'value': 1, 'peer': {'ref': 4}}}], 'children': [
    {'id': 2, 'name': 'C', 'components': [{'type': 'Probe', 'fields': {'label': 'c', 'value': 3, 'peer': {'ref': 1}}}]}
  ]},
  {'id': 3, 'name': 'B', 'active': false, 'components': [{'type': 'Probe', 'fields': {'label': 'b', 'value': 2}}]},
  {'id': 4, 'name': 'D', 'components': [
    {'type': 'Probe', 'fields': {'label': 'd', 'value': 4, 'peer': {'ref': 2}}},
    {'type': 'Sizer', 'fields': {'Size': 2.5, 'Anchor': {'ref': 9}}}
  ], 'children': [{'id': 9, 'name': 'Later'}]}
]}";

    [Fact]
    public void Loaded_behaviours_see_their_fields_at_creation_and_all_are_created_before_any_is_shown()
    {
        using var host = new HeadlessHost();
        var d = host.Director;
        d.Catalog.AddToBuildList(new DocumentSceneSource("Life", J(Life), _registry));
        Assert.True(d.LoadSceneNow("Life"), d.LastError);
        var journal = d.GetService<Journal>()!.Lines;

        // Document order; references point forward as well as back; the inactive object waits.
        Assert.Equal(new[] { "a.create value=1 peer=D", "c.create value=3 peer=A", "d.create value=4 peer=A/C", "a.shown", "c.shown", "d.shown" }, journal);

        // Engine components are attached with their fields, and references to later objects, already set.
        Assert.Equal("size=2.5 anchor=Later", d.ActiveScene.Roots[2].GetComponent<Sizer>()!.SeenAtAttach);

        journal.Clear();
        host.Step();
        // B's behaviour took no part in the load, so its creation and its showing both happen
        // inside SetActive, with no further step needed.
        d.ActiveScene.Roots.Single(r => r.Name == "B").SetActive(true);
        Assert.Equal(new[] { "b.create value=2 peer=-", "b.shown" }, journal);
    }

    [Fact]
    public void A_template_instantiated_while_running_creates_all_its_behaviours_before_showing_them()
    {
        using var host = new HeadlessHost();
        var d = host.Director;
        d.Catalog.AddToBuildList(new DocumentSceneSource("Life", J(Life), _registry));
        Assert.True(d.LoadSceneNow("Life"));
        host.Step();
        var journal = d.GetService<Journal>()!.Lines;
        journal.Clear();

        var template = SceneDocument.Parse(J(@"{'format': 1, 'name': 'Pair', 'objects': [
  {'id': 1, 'name': 'X', 'components': [{'type': 'Probe', 'fields': {'label': 'x', 'value': 7, 'peer': {'ref': 2}}}]},
  {'id': 2, 'name': 'Y', 'components': [{'type': 'Probe', 'fields': {'label': 'y', 'value': 8, 'peer': {'ref': 1}}}]}
]}"));
        var parent = d.ActiveScene.Roots[0].Transform;
        // The template uses ids 1 and 2, as Life does, yet x finds Y and not C: references resolve
        // within their own document.
        var made = template.Instantiate(_registry, parent: parent);

        Assert.Equal(new[] { "X", "Y" }, made.Select(o => o.Name));
        Assert.All(made, o => Assert.Same(parent, o.Transform.Parent));
        // The paths A/X and A/Y show that the parent is already set when OnCreate runs.
        Assert.Equal(new[] { "x.create value=7 peer=A/Y", "y.create value=8 peer=A/X", "x.shown", "y.shown" }, journal);
    }
}
