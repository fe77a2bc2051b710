using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The intro's camera flight: high over the level from the finish back along the checkpoints,
/// then down behind the bike at the start, where the cutscene ends. In free mode it circles the
/// bike once. Sits on the cutscene camera, a child of the cutscene manager.
/// </summary>
public sealed class CutsceneFlight : Behaviour
{
    /// <summary>Seconds of scaled time the flight lasts.</summary>
    public float seconds = 6f;

    /// <summary>Height of the flight above the track, in metres.</summary>
    public float height = 22f;

    /// <summary>Where the flight ends: behind and above the bike, as the follow camera sits.</summary>
    public float endDistance = 6f;
    public float endHeight = 3.2f;

    public CutsceneManager? manager;

    [RuntimeOnly] public float elapsed;

    private readonly List<Vector3> _path = new();
    private readonly List<float> _along = new();
    private Vector3 _look;
    private Vector3 _endPosition;
    private bool _circle;

    protected override void BeforeFirstFrame()
    {
        var g = Gameplay.gameplayInstance ?? Find.ObjectOfType<Gameplay>();
        var entry = g?.CurrentLevelEntry;
        var start = entry?.startingLocation ?? g?.Bike?.Transform;
        var startPos = start?.Position ?? Vector3.Zero;
        var forward = start?.Forward ?? Vector3.UnitZ;
        _endPosition = startPos - forward * endDistance + Vector3.UnitY * endHeight;
        _look = startPos + Vector3.UnitY;

        _path.Clear();
        if (entry?.checkPoints is { } parent && parent.Transform.ChildCount > 0)
        {
            for (int i = parent.Transform.ChildCount - 1; i >= 0; i--)
                _path.Add(parent.Transform.GetChild(i).Position + Vector3.UnitY * height);
            _path.Add(startPos - forward * 14f + Vector3.UnitY * (height * 0.5f));
        }
        else
        {
            _circle = true;
        }
        _path.Add(_endPosition);
        _along.Clear();
        float sum = 0;
        _along.Add(0);
        for (int i = 1; i < _path.Count; i++)
        {
            sum += Vector3.Distance(_path[i - 1], _path[i]);
            _along.Add(sum);
        }
        Place(0);
    }

    protected override void OnFrame()
    {
        elapsed += Director.Clock.FrameDelta;
        float t = Math.Clamp(elapsed / MathF.Max(0.1f, seconds), 0f, 1f);
        Place(t);
        if (t >= 1f) manager?.DisbaleCutsceneCamera();
    }

    private void Place(float t)
    {
        // Eased: slow over the finish, quicker in the middle, settling behind the bike.
        float s = t * t * (3 - 2 * t);
        if (_circle)
        {
            float angle = (1 - s) * MathF.Tau;
            float radius = MathTools.SafeClamp(endDistance + (1 - s) * 18f, endDistance, 40f);
            var around = _look + new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle)) * radius;
            var up = Vector3.UnitY * (endHeight + (1 - s) * height * 0.5f);
            Transform.Position = around + up;
            Transform.LookAt(_look);
            return;
        }
        float total = _along[^1];
        float d = s * total;
        int k = 1;
        while (k < _path.Count - 1 && _along[k] < d) k++;
        float seg = MathF.Max(1e-3f, _along[k] - _along[k - 1]);
        var p = Vector3.Lerp(_path[k - 1], _path[k], Math.Clamp((d - _along[k - 1]) / seg, 0f, 1f));
        Transform.Position = p;
        // Looks ahead along the path, down at the track, and at the bike at the end.
        var ahead = _path[Math.Min(k, _path.Count - 1)] - Vector3.UnitY * height;
        var target = Vector3.Lerp(ahead, _look, s * s);
        Transform.LookAt(target);
    }
}
