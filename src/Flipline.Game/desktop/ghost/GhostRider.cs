using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Game;

/// <summary>
/// Shows the level's best ride as a translucent bike and rider riding in step with the player:
/// the same physics step after GO as the player's, between the tape's kept poses. A tape made on
/// other level data or physics settings is ignored with a log line.
/// </summary>
public sealed class GhostRider : Behaviour
{
    public Color tint = new(0.45f, 0.8f, 1f, 0.5f);

    [RuntimeOnly] public RideTape? tape;

    private RideRecorder? _recorder;
    private SceneObject? _root;
    private bool _decided;

    /// <summary>The ghost's body once it is shown (tests look at it).</summary>
    public SceneObject? Body => _root;

    protected override void AfterFrame()
    {
        if (!_decided && !Decide()) return;
        if (_root is null || tape is null || _recorder is null) return;
        float step = _recorder.GoStep < 0
            ? tape.GoStep
            : tape.GoStep + (_recorder.Step - _recorder.GoStep) - 1 + Director.Clock.PhysicsAlpha;
        // Once past its own finish the ghost has nothing more to ride.
        bool riding = step <= tape.FinishStep + 1f / Director.Clock.FixedDelta;
        if (_root.ActiveSelf != riding) _root.SetActive(riding);
        if (!riding) return;
        var (position, rotation) = tape.PoseAt(step);
        _root.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Waits for the recorder's first step (and its hash), then shows the best tape or nothing.</summary>
    private bool Decide()
    {
        var g = Gameplay.gameplayInstance;
        if (g is null) return false;
        _recorder ??= RideRecorder.Current;
        // Without a recorder or outside level mode there is nothing to ride beside.
        if (_recorder is null || !g.IsLevelMode) { _decided = true; return false; }
        if (_recorder.Step == 0) return false;
        _decided = true;
        tape ??= GhostStore.For(Director).Best(g.currentLevel);
        if (tape is null) return false;
        if (tape.Hash != _recorder.hash)
        {
            Log.Info($"ghost: the best ride of level {g.currentLevel} was made on other level data or physics settings; it is not shown");
            tape = null;
            return false;
        }
        var bike = tape.Bike >= 0 && tape.Bike < g.Bikes.Count ? g.Bikes[tape.Bike] : g.Bike;
        if (bike is null) return false;
        _root = Build(bike);
        return true;
    }

    /// <summary>A copy of the bike's and rider's visible parts, as they stand now, in see-through materials.</summary>
    private SceneObject Build(SceneObject bike)
    {
        var root = new SceneObject("Ghost", Owner.Transform);
        var origin = bike.Transform;
        var inverse = Quaternion.Inverse(origin.Rotation);
        var materials = new Dictionary<Material, Material>();
        foreach (var source in bike.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!source.Enabled || !source.Owner.ActiveSelf || source.Mesh is null || source.EffectiveMaterial is not { } material) continue;
            var t = source.Transform;
            var part = new SceneObject(source.Owner.Name, root.Transform);
            part.Transform.LocalPosition = Vector3.Transform(t.Position - origin.Position, inverse);
            part.Transform.LocalRotation = inverse * t.Rotation;
            part.Transform.LocalScale = t.LossyScale;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = source.Mesh;
            if (!materials.TryGetValue(material, out var ghost))
            {
                ghost = material.Copy(material.Name + " (ghost)");
                ghost.Transparent = true;
                ghost.Color = new Color(
                    material.Color.R * 0.4f + tint.R * 0.6f, material.Color.G * 0.4f + tint.G * 0.6f, material.Color.B * 0.4f + tint.B * 0.6f, tint.A);
                ghost.Emission = new Color(tint.R * 0.35f, tint.G * 0.35f, tint.B * 0.35f);
                materials[material] = ghost;
            }
            r.Material = ghost;
            r.CastShadows = false;
            r.ReceiveShadows = false;
        }
        return root;
    }
}
