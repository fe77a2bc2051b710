/*
 * Checks that a gameplay scene written to a text document and loaded in a second host keeps its
 * data and still plays. One registry, filled from the engine and game assemblies, serves both the
 * writing and the reading. The first course is disposed before the second host starts, so the text
 * is what carries the level over. Data and references are compared first, then the bike is taken
 * through the checkpoints to show that the restored links work.
 */
using System.Numerics;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Physics;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.Level;

public sealed class SceneDataTests
{
    [Fact]
    public void The_level_table_and_the_controllers_references_survive_a_scene_document()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Director).Assembly);
        registry.RegisterAssembly(typeof(Gameplay).Assembly);

        string text;
        using (var course = new LevelCourse(new LevelCourse.Setup { Levels = 2, CheckPoints = 3, LevelTime = 95f, Cards = 4 }))
        {
            course.Load();
            // What the controller added when it was created is made again by the copy.
            SceneObject.Destroy(course.Gameplay.dialogs.levelSelection.levelsTween);
            // The step between the destroy and the write keeps the tween out of the text. The copy
            // makes its own, so a written one would give two where a single PositionTween is
            // expected below.
            course.Host.Step();
            text = new SceneDocumentWriter(registry).Write(course.Director.ActiveScene);
        }
        Assert.DoesNotContain("shouldCallCompleteOrFailed", text, StringComparison.Ordinal);
        Assert.DoesNotContain("allLevels", text, StringComparison.Ordinal);

        using var host = new HeadlessHost();
        PhysicsWorld.For(host.Director);
        host.Director.Catalog.Add(new DocumentSceneSource(GameConstants.GamePlayScene, text, registry, new AssetLibrary().Add(LevelCourse.GoodSprite).Add(LevelCourse.BadSprite)));
        Progress.SetInt(GameConstants.LevelSelected, 1);
        Assert.True(host.Director.LoadSceneNow(GameConstants.GamePlayScene), host.Director.LastError);
        var g = Gameplay.gameplayInstance!;
        Assert.Equal(2, g.levels.Count);
        Assert.Equal(95f, g.levels[1].levelTime);
        Assert.Equal("level 1", g.levels[1].levelObject!.Name);
        Assert.Same(g.levels[1].levelObject!.Transform, g.levels[1].checkPoints!.Transform.Parent);
        Assert.Equal(4, g.dialogs.levelSelection.allLevels.Count);
        Assert.Single(g.dialogs.levelSelection.levels!.GetComponents<PositionTween>());
        Assert.NotNull(g.hub);
        Assert.Equal(GameConstants.PlayerTag, g.Bike!.Tag);

        g.HideAllCheckPoints();
        host.RunSeconds(0.6f);
        g.HideObjectiveDialog();
        var bike = g.Bike;
        var counter = Find.ObjectOfType<CheckPointCounter>()!.GetComponent<UiText>()!;
        // Each checkpoint is approached, reached and left: for i = 0 the bike stands at Spacing -
        // 3, Spacing and Spacing + 3, three frames each, so that the physics can notice the
        // contact.
        for (int i = 0; i < 3; i++)
        {
            float x = (i + 1) * LevelCourse.Spacing;
            foreach (float dx in new[] { -3f, 0f, 3f })
            {
                bike.Transform.Position = new Vector3(x + dx, 0.5f, 0);
                host.RunFrames(3);
            }
        }
        Assert.Equal("3 / 3", counter.Text);
        Assert.True(host.RunUntil(() => g.dialogs.levelComplete!.ActiveSelf, 300));
    }
}
