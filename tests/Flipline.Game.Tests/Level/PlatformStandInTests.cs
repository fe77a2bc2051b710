/*
 * Checks the analytics journal, the follow camera and the mini-map marker. The journal is tested
 * twice: through a whole level run that writes into a temporary state folder, and directly, with
 * more events than it keeps in memory. The camera and marker tests need only a bare HeadlessHost,
 * created before the scene objects. Expected camera positions follow from the target's pose, the
 * Height and the Distance.
 */
using System.Numerics;
using System.Text.Json;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Flipline.Engine.Hosting;
using Flipline.Engine.Platform;

namespace Flipline.Game.Tests.Level;

public sealed class PlatformStandInTests
{
    [Fact]
    public void A_level_run_writes_its_analytics_as_json_lines_to_the_state_folder()
    {
        var root = Directory.CreateTempSubdirectory("flipline-analytics-").FullName;
        try
        {
            // Declared inside the try, so the course is disposed before the finally block deletes
            // the folder it writes to.
            using var course = new LevelCourse(new LevelCourse.Setup { CheckPoints = 1 });
            var paths = AppPaths.ForUser(root);
            // Set before Load, so that the Started event logged on the way into the level reaches
            // the file as well.
            course.Director.SetService(paths);
            course.Load().StartRiding();
            course.RideThrough(0);
            Assert.True(course.Host.RunUntil(() => course.Scene.LevelComplete.ActiveSelf, 300));

            var lines = File.ReadAllLines(Path.Combine(paths.StateDir, AnalyticsJournal.FileName));
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(2, events.Count);
            Assert.Equal("custom", events[0].GetProperty("service").GetString());
            Assert.Equal("GamePlayLevelNo:0:Started", events[0].GetProperty("event").GetString());
            // An event without a parameter leaves the property out instead of writing null.
            Assert.False(events[0].TryGetProperty("parameter", out _));
            Assert.Equal("parameter", events[1].GetProperty("service").GetString());
            Assert.Equal("LevelProgression", events[1].GetProperty("event").GetString());
            Assert.Equal("Completed", events[1].GetProperty("parameter").GetString());
            Assert.Equal("Level0", events[1].GetProperty("value").GetString());
            Assert.True(DateTime.TryParse(events[1].GetProperty("time").GetString(), out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_journal_keeps_the_latest_events_in_order_and_escapes_what_it_writes()
    {
        // The folder "deep" does not exist yet, so the journal has to create it before it can
        // write.
        var file = Path.Combine(Directory.CreateTempSubdirectory("flipline-journal-").FullName, "deep", "a.jsonl");
        try
        {
            var journal = new AnalyticsJournal(file);
            var custom = new CustomEventService(journal);
            // With the parameter event below, KeptEvents + 6 are logged; e0 to e5 fall out and e6
            // becomes the oldest kept.
            int total = AnalyticsJournal.KeptEvents + 5;
            for (int i = 0; i < total; i++) custom.LogEvent($"e{i}");
            new ParameterEventService(journal).LogEvent("quote\"line\nbreak", "p", "v\\");

            var recent = journal.Recent;
            Assert.Equal(AnalyticsJournal.KeptEvents, recent.Count);
            Assert.Equal("e6", recent[0].Name);
            Assert.Equal(new AnalyticsEvent(AnalyticsService.Parameter, "quote\"line\nbreak", "p", "v\\"), journal.Last);
            var lines = File.ReadAllLines(file);
            // The limit applies to memory only; the file holds every event. An unescaped line
            // break in the last name would add a line and break this count.
            Assert.Equal(total + 1, lines.Length);
            var last = JsonDocument.Parse(lines[^1]).RootElement;
            Assert.Equal("quote\"line\nbreak", last.GetProperty("event").GetString());
            Assert.Equal("v\\", last.GetProperty("value").GetString());
        }
        finally
        {
            // Goes up twice, from the file past "deep" to the temporary folder.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, recursive: true);
        }
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_its_target_and_swings_round_smoothly()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 1, 4);
        var camera = new SceneObject("camera").AddComponent<CameraFollow>();
        camera.Target = target.Transform;
        camera.Height = 2f;
        camera.Distance = 5f;
        host.Step();
        // At yaw 0 behind means -Z: (3, 1 + 2, 4 - 5).
        AssertNear(new Vector3(3, 3, -1), camera.Transform.Position);
        // The camera looks at a point LookHeight above the target. A dot product over 0.999 allows
        // an error of about 2.5 degrees.
        var toTarget = Vector3.Normalize(target.Transform.Position + new Vector3(0, camera.LookHeight, 0) - camera.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, camera.Transform.Forward) > 0.999f);

        // A quarter turn of the target: the camera follows over time, not at once.
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Raising the target too shows that height is smoothed like the turn: one frame later the
        // camera is still short of both Z = 4 and Y = 4.
        target.Transform.Position = new Vector3(3, 2, 4);
        host.Step();
        Assert.True(camera.Transform.Position.Z < 0 && camera.Transform.Position.Y < 4f);
        host.RunSeconds(5f);
        // At yaw 90 behind means -X: (3 - 5, 2 + 2, 4). The looser tolerance leaves room for the
        // rest of the smoothing.
        AssertNear(new Vector3(-2, 4, 4), camera.Transform.Position, 0.01f);

        // With time stopped it does not swing round; a new target is joined at once.
        GameTime.Scale = 0f;
        // Swinging round to this yaw would take the camera to x = 8, so staying at -2 is a clear
        // result.
        target.Transform.EulerAngles = new Vector3(0, 270, 0);
        host.RunFrames(5);
        AssertNear(new Vector3(-2, 4, 4), camera.Transform.Position, 0.01f);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 0, 50);
        camera.Target = other.Transform;
        host.Step();
        // The scale is still 0, so this jump does not depend on scaled time: (0, 0 + 2, 50 - 5).
        AssertNear(new Vector3(0, 2, 45), camera.Transform.Position);
    }

    [Fact]
    public void A_mini_map_item_switches_its_marker_with_it()
    {
        using var host = new HeadlessHost();
        var item = new SceneObject("checkpoint").AddComponent<MiniMapItem>();
        var icon = new SceneObject("icon", item.Transform);
        item.Icon = icon;
        // Hiding switches off the icon but not the item's own object, which must stay active.
        item.Hide();
        Assert.False(item.Shown);
        Assert.False(icon.ActiveSelf);
        Assert.True(item.Owner.ActiveSelf);
        item.Show();
        Assert.True(item.Shown);
        Assert.True(icon.ActiveSelf);
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each axis by itself.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
