using System.Collections;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using static Flipline.Engine.Tests.Animation.Rig;

namespace Flipline.Engine.Tests.Core;

/// <summary>
/// One frame, every stage in it written to one journal: moving any stage of the frame loop
/// (routines after the after-frame updates, animation before the frame updates, …) changes the journal.
/// </summary>
public sealed class FrameOrderTests
{
    private sealed class Rider : Behaviour
    {
        public List<string> Journal = new();
        public SceneObject? Victim;
        public bool ChangeScene;

        protected override void BeforeFirstFrame() => Journal.Add("first frame");
        protected override void OnCreate() => StartRoutine(Resume());
        protected override void OnPhysicsStep() => Journal.Add("physics step");
        protected override void OnFrame()
        {
            Journal.Add("frame");
            // Both requests are made in the frame callback but act later: "destroyed" is expected
            // after the AfterLateUpdate stage, and "next scene" after EndOfFrame.
            SceneObject.Destroy(Victim);
            if (ChangeScene) Director.LoadScene("Next");
        }
        protected override void OnIkPass(int layer) => Journal.Add("ik pass");
        protected override void AfterFrame() => Journal.Add("after frame");

        /// <summary>
        /// Yields before its first entry, so starting the routine in OnCreate writes nothing and
        /// "routines" marks a resumption.
        /// </summary>
        private IEnumerator Resume()
        {
            while (true)
            {
                yield return null;
                Journal.Add("routines");
            }
        }
    }

    private sealed class Victim : Behaviour
    {
        public List<string> Journal = new();
        protected override void OnDestroyed() => Journal.Add("destroyed");
    }

    private sealed class Newcomer : Behaviour
    {
        public List<string> Journal = new();
        protected override void OnCreate() => Journal.Add("next scene");
    }

    private sealed class StageRecorder(List<string> journal, string label) : IEngineSystem
    {
        public void OnStage(FrameStage stage) => journal.Add($"{label} {stage}");
    }

    private sealed class World(List<string> journal) : IPhysicsStepper
    {
        public void Step(float dt) => journal.Add("world step");
    }

    [Fact]
    public void Every_stage_of_a_frame_runs_in_the_documented_order()
    {
        // Two physics steps in this frame.
        using var host = new HeadlessHost(frameTime: 0.04f);
        var d = host.Director;
        var journal = new List<string>();
        d.Catalog.AddToBuildList(new CodeSceneSource("Main", _ =>
        {
            var controller = new AnimatorController();
            // The layer must ask for the IK pass for the rider's "ik pass" entry to appear.
            controller.AddLayer("Base").IkPass = true;
            var animator = Build(controller);
            var rider = new Rider { Journal = journal };
            animator.Owner.AddComponent(rider);
            var victim = new SceneObject("victim");
            victim.AddComponent(new Victim { Journal = journal });
            rider.Victim = victim;
        }));
        // Added to the catalog but not to the build list, since the rider loads it by name.
        d.Catalog.Add(new CodeSceneSource("Next", _ => new SceneObject("next").AddComponent(new Newcomer { Journal = journal })));
        Assert.True(d.LoadSceneNow("Main"));
        // Systems before (order -1) and after (order 1) the animation system, and the UI's place (100).
        d.AddSystem(new StageRecorder(journal, "system"), order: -1);
        d.AddSystem(new StageRecorder(journal, "late system"), order: 1);
        d.AddSystem(new StageRecorder(journal, "ui"), order: 100);
        d.Physics = new World(journal);
        // Single throws unless exactly one root is called "rider", so a change to the name given
        // by the rig stops the test here.
        d.ActiveScene.Roots.Single(o => o.Name == "rider").GetComponent<Rider>()!.ChangeScene = true;

        // Drops what loading the scene has written, so that the list below covers one frame and
        // nothing else.
        journal.Clear();
        host.Step();

        // Gives the three recorders' entries for a stage in ascending system order: -1, 1, 100.
        string[] stages(FrameStage s) => [$"system {s}", $"late system {s}", $"ui {s}"];
        // The Animate stage is spelled out rather than built by the helper because "ik pass" falls
        // between the recorders of order -1 and 1. Within each physics step the behaviours'
        // callback comes before the world's own step.
        string[] expected =
        [
            .. stages(FrameStage.Input),
            "first frame",
            "physics step", "world step",
            "physics step", "world step",
            .. stages(FrameStage.AfterPhysics),
            "frame",
            .. stages(FrameStage.AfterUpdate),
            "routines",
            "system Animate", "ik pass", "late system Animate", "ui Animate",
            "after frame",
            .. stages(FrameStage.AfterLateUpdate),
            "destroyed",
            .. stages(FrameStage.Render),
            .. stages(FrameStage.EndOfFrame),
            "next scene",
        ];
        Assert.Equal(expected, journal);
    }
}
