/*
 * Drives routines with different kinds of wait through a headless host at 0.25 s a frame and
 * records the frame each one resumes in. The first test mixes the kinds by hand to pin the order
 * within a frame; the second runs thousands of timed waits and compares them with a list computed
 * independently. Both finish by checking that the director holds no routines any more, so finished
 * and stopped ones must leave the queues.
 */
using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Core;

/// <summary>Waiting routines sit in time-ordered queues; these pin what a player of the frame loop sees.</summary>
public sealed class RoutineQueueTests
{
    /// <summary>
    /// Has no callbacks of its own; it exists to own routines.
    /// </summary>
    private sealed class Host : Behaviour;

    [Fact]
    public void Routines_due_in_one_frame_resume_in_start_order_whatever_they_waited_for()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var b = new SceneObject("b").AddComponent<Host>();
        var journal = new List<string>();
        bool flag = false;
        // Goes through its waits one by one, then records its name and the current frame. A raises
        // the flag just before its entry, so whoever tests the flag later in that frame sees it.
        IEnumerator Note(string name, params object?[] waits)
        {
            foreach (var w in waits) yield return w;
            if (name == "A") flag = true;
            journal.Add($"{name}@{host.Director.Clock.FrameCount}");
        }

        // G tests the flag before A sets it in frame 2, so it sees it only in frame 3; C comes after A.
        b.StartRoutine(Note("G", Wait.Until(() => flag)));
        // 0.5 s at 0.25 s a frame is due in frame 2, the same frame as B's two single-frame waits
        // and F's two waits of 0.25 s.
        b.StartRoutine(Note("A", Wait.Seconds(0.5f)));
        b.StartRoutine(Note("B", null, null));
        b.StartRoutine(Note("C", Wait.Until(() => flag)));
        var d = b.StartRoutine(Note("D", Wait.Seconds(0.5f)));
        b.StartRoutine(Note("E", Wait.RealSeconds(0.5f)));
        b.StartRoutine(Note("F", Wait.Seconds(0.25f), Wait.Seconds(0.25f)));
        Assert.Equal(7, host.Director.Routines.Count);

        host.Step();
        // Stopped after frame 1, one frame before it was due, so D must not appear in the journal.
        d!.Stop();
        Assert.Empty(journal);
        host.RunFrames(3);
        Assert.Equal(new[] { "A@2", "B@2", "C@2", "E@2", "F@2", "G@3" }, journal);
        Assert.Equal(0, host.Director.Routines.Count);
    }

    [Fact]
    public void Thousands_of_waits_each_resume_on_their_own_frame_and_stopped_ones_never()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var owners = Enumerable.Range(0, 10).Select(i => new SceneObject("o" + i).AddComponent<Host>()).ToArray();
        var random = new Random(11);
        var resumed = new List<(int Id, int Frame)>();
        var dueFrame = new int[3000];
        var routines = new Routine?[dueFrame.Length];
        IEnumerator Sleep(int id, int frames)
        {
            // Multiples of 0.25 are exact in a float, so rounding can't move a wait to a
            // neighbouring frame.
            yield return Wait.Seconds(0.25f * frames);
            resumed.Add((id, (int)host.Director.Clock.FrameCount));
        }
        for (int i = 0; i < dueFrame.Length; i++)
        {
            dueFrame[i] = random.Next(1, 60);
            routines[i] = owners[i % owners.Length].StartRoutine(Sleep(i, dueFrame[i]), "sleep" + (i % 3));
        }
        var stopped = new HashSet<int>();
        for (int i = 0; i < dueFrame.Length; i += 7) { routines[i]!.Stop(); stopped.Add(i); }
        // By name on one owner, and everything on another when it is hidden.
        owners[1].StopRoutine("sleep0");
        owners[2].Owner.SetActive(false);
        // Works out the same ids from the numbering: 51 belongs to owner 1 and is named "sleep0",
        // and 12 belongs to the hidden owner 2.
        for (int i = 0; i < dueFrame.Length; i++)
            if ((i % 10 == 1 && i % 3 == 0) || i % 10 == 2) stopped.Add(i);

        // The longest wait is 59 frames, as the upper bound of Next is exclusive, so 70 frames
        // finish them all.
        host.RunFrames(70);
        // Ids rise in start order, so sorting by frame and then id gives the required order within
        // a frame.
        var expected = Enumerable.Range(0, dueFrame.Length).Where(i => !stopped.Contains(i))
            .Select(i => (Id: i, Frame: dueFrame[i])).OrderBy(x => x.Frame).ThenBy(x => x.Id).ToList();
        Assert.Equal(expected, resumed);
        Assert.Equal(0, host.Director.Routines.Count);
    }
}
