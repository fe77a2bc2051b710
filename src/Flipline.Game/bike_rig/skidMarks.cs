using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Physics;

namespace Flipline.Game;

/// <summary>
/// Lays skid-mark decals behind a sliding rear tyre (1 m wide) and a locked front wheel (0.6 m)
/// above 1 km/h, each pointing back at the previous mark of either wheel. A mark is laid into the
/// scene's mark batch as a copy of the decal template would look and behave, without making the
/// copy: thousands of marks would be thousands of scene objects to start, keep and destroy.
/// </summary>
public class skidMarks : Behaviour
{
    public const string PatchName = "skidPrefabMesh";

    public bicycle_code? linkToBike;
    public Transform? skidMarkDecal;
    [RuntimeOnly] public WheelHit hit;
    [RuntimeOnly] public Vector3 skidMarkPos;
    [RuntimeOnly] public Quaternion rotationToLastSkidmark = Quaternion.Identity;
    [RuntimeOnly] public Vector3 lastSkidMarkPos;
    [RuntimeOnly] public Vector3 relativePos;

    private SkidMarkPatch? _templatePatch;
    private skidMarksDestroy? _templateRules;

    protected override void BeforeFirstFrame()
    {
        linkToBike = GetComponent<bicycle_code>();
        _templatePatch = skidMarkDecal?.Find(PatchName)?.Owner.GetComponent<SkidMarkPatch>();
        _templateRules = skidMarkDecal?.Owner.GetComponent<skidMarksDestroy>();
    }

    protected override void OnPhysicsStep()
    {
        var bike = linkToBike;
        if (bike is null || skidMarkDecal is null) return;
        float speed = bicycle_code.bikeSpeed;
        if (speed <= 1f) return;
        if (bike_sound.RearSlides(bike) && bike.coll_rearWheel!.GetGroundHit(out hit)) PlaceMark(1f, hit.Point);
        if (bike_sound.FrontLocks(bike) && bike.coll_frontWheel!.GetGroundHit(out hit)) PlaceMark(0.6f, hit.Point);
    }

    private void PlaceMark(float width, Vector3 point)
    {
        var decal = skidMarkDecal!;
        skidMarkPos = point + new Vector3(0f, 0.02f, 0f);
        var scale = decal.LocalScale;
        decal.LocalScale = new Vector3(width, scale.Y, scale.Z);
        if (lastSkidMarkPos != Vector3.Zero)
        {
            relativePos = lastSkidMarkPos - skidMarkPos;
            rotationToLastSkidmark = Rotations.LookRotation(relativePos, Vector3.UnitY);
            if (_templatePatch is not null)
            {
                _templatePatch.length = relativePos.Length();
                SkidMarkBatch.For(Director).Lay(decal, _templatePatch, _templateRules, skidMarkPos, rotationToLastSkidmark);
            }
            else
            {
                // A template without the batch's patch: a real copy.
                var copy = SceneObject.Instantiate(decal.Owner, skidMarkPos, rotationToLastSkidmark);
                copy.SetActive(true);
            }
        }
        lastSkidMarkPos = skidMarkPos;
    }
}

/// <summary>
/// Fades a skid-mark decal by <see cref="alphaFade"/> every physics step and removes it after its
/// lifetime. The scene's mark batch takes the fade off all marks in one pass, so a screen full of
/// marks is not thousands of step callbacks. On the template it gives the rules of the marks the
/// bike lays into the batch; on a decal copy it applies them to the copy.
/// </summary>
public class skidMarksDestroy : Behaviour
{
    public int destoryThisTime = 30;
    public float alphaFade = 0.001f;
    [RuntimeOnly] public Transform? skidMatGO;

    protected override void BeforeFirstFrame()
    {
        skidMatGO = Transform.Find(skidMarks.PatchName);
        var batch = SkidMarkBatch.For(Director);
        if (skidMatGO?.Owner.GetComponent<SkidMarkPatch>() is { } patch) batch.SetFade(patch, alphaFade);
        batch.DestroyAfter(Owner, destoryThisTime);
    }
}
