using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Game.Tests.BikeRig;

/// <summary>The mark batch: laid marks look, fade and go like decal copies would, and their slots are reused.</summary>
public sealed class SkidMarkBatchTests
{
    private sealed class Yard : IDisposable
    {
        public HeadlessHost Host { get; } = new(frameTime: 0.02f);
        public Transform Decal { get; private set; } = null!;
        public SkidMarkPatch Patch { get; private set; } = null!;
        public skidMarksDestroy Rules { get; private set; } = null!;
        public SkidMarkBatch Batch => SkidMarkBatch.For(Host.Director);

        public Yard()
        {
            Host.Director.Catalog.AddToBuildList(new CodeSceneSource("Marks", scene =>
            {
                var decal = new SceneObject("skidMark", scene);
                decal.SetActive(false);
                decal.Transform.LocalScale = new Vector3(0.6f, 1f, 1f);
                Rules = decal.AddComponent<skidMarksDestroy>();
                var patchObject = new SceneObject(skidMarks.PatchName, decal.Transform);
                // A patch off its decal's origin, so the pose chain is tested, not just the root.
                patchObject.Transform.LocalPosition = new Vector3(0.1f, 0.02f, -0.05f);
                patchObject.Transform.LocalRotation = Rotations.FromEuler(new Vector3(0f, 10f, 0f));
                Patch = patchObject.AddComponent<SkidMarkPatch>();
                Patch.color = new Color(0.06f, 0.055f, 0.05f, 0.85f);
                Patch.length = 0.4f;
                Decal = decal.Transform;
            }));
            Assert.True(Host.Director.LoadSceneNow("Marks"));
            Host.Director.MakeCurrent();
        }

        public int Lay(Vector3 at, Quaternion rotation) => Batch.Lay(Decal, Patch, Rules, at, rotation);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_laid_mark_sits_and_fades_where_a_decal_copy_would_and_both_go_after_their_life()
    {
        using var yard = new Yard();
        var at = new Vector3(3f, 0.02f, -2f);
        var rotation = Rotations.LookRotation(new Vector3(1f, 0f, 2f), Vector3.UnitY);
        int laid = yard.Lay(at, rotation);
        var copy = SceneObject.Instantiate(yard.Decal.Owner, at, rotation);
        copy.SetActive(true);
        yard.Host.RunFrames(1);
        var copyPatch = copy.Transform.Find(skidMarks.PatchName)!.Owner.GetComponent<SkidMarkPatch>()!;
        var batch = yard.Batch;
        Assert.Equal(2, batch.Count);
        var v = batch.Mesh!.Vertices;
        for (int k = 0; k < 4; k++)
        {
            var a = v[laid * 4 + k];
            var b = v[copyPatch.slot * 4 + k];
            Assert.True(Vector3.Distance(a, b) < 1e-5f, $"corner {k}: {a} against {b}");
        }

        // Both fade 0.001 a step; the copy begins at its first frame, one step after the lay.
        yard.Host.RunFrames(200);
        float laidAlpha = batch.ColorAt(laid).A, copyAlpha = copyPatch.CurrentColor.A;
        Assert.Equal(0.85f - 0.001f * 201, laidAlpha, 3);
        Assert.Equal(laidAlpha, copyAlpha, 2);

        // 30 s each; the freed slots are drawn as nothing and taken again.
        yard.Host.RunSeconds(30f - 201 * 0.02f - 0.1f);
        Assert.Equal(2, batch.Count);
        yard.Host.RunSeconds(0.2f);
        Assert.Equal(0, batch.Count);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, batch.Mesh.UsedIndices);
        Assert.Equal(0, yard.Lay(at, rotation));
    }

    public static TheoryData<int[], int[]> Lives => new()
    {
        // lives in seconds, laid in this order; the marks alive after 1.5 s (by life)
        { new[] { 1, 1, 1 }, Array.Empty<int>() },
        { new[] { 2, 1, 3 }, new[] { 2, 3 } },
        { new[] { 3, 2, 1, 1 }, new[] { 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void Each_laid_mark_goes_at_its_own_time_whatever_the_order_and_frees_only_its_slot(int[] lives, int[] alive)
    {
        using var yard = new Yard();
        var slots = new int[lives.Length];
        for (int i = 0; i < lives.Length; i++)
        {
            yard.Rules.destoryThisTime = lives[i];
            slots[i] = yard.Lay(new Vector3(i, 0f, 0f), Quaternion.Identity);
        }
        yard.Host.RunSeconds(1.5f);
        var batch = yard.Batch;
        var left = Enumerable.Range(0, lives.Length).Where(i => batch.IsLive(slots[i])).Select(i => lives[i]).Order();
        Assert.Equal(alive, left);
        // A new mark takes a freed slot before the batch grows.
        int next = yard.Lay(Vector3.Zero, Quaternion.Identity);
        Assert.True(next < lives.Length, $"slot {next}");
        Assert.Equal(alive.Length + 1, batch.Count);
    }
}
