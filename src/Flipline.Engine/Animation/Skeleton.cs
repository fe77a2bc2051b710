using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.Animation;

/// <summary>
/// The bones an animator drives, found once by path below the animated object, with the rest
/// pose each had when the animator started. Every bone the avatar maps or a clip animates is here.
/// </summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    private readonly int[] _byRole;

    internal readonly Transform[] Bones;
    internal readonly string[] Paths;
    internal readonly Quaternion[] RestRotation;
    internal readonly Vector3[] RestPosition;
    /// <summary>Bones whose local position some clip keys; the others keep the position they have.</summary>
    internal readonly bool[] PositionAnimated;
    /// <summary>Each bone's "forward" in its own axes: the animated object's forward at rest (for look-at).</summary>
    internal readonly Vector3[] LocalFacing;

    public int BoneCount => Bones.Length;

    private Skeleton(List<Transform> bones, List<string> paths, List<bool> positionAnimated, Transform root, Skeleton? previous, Dictionary<HumanBone, int> roles)
    {
        int n = bones.Count;
        Bones = bones.ToArray();
        Paths = paths.ToArray();
        PositionAnimated = positionAnimated.ToArray();
        RestRotation = new Quaternion[n];
        RestPosition = new Vector3[n];
        LocalFacing = new Vector3[n];
        var forward = root.Forward;
        for (int i = 0; i < n; i++)
        {
            var t = Bones[i];
            _byPath[Paths[i]] = i;
            int old = previous?.IndexOf(t) ?? -1;
            if (old >= 0)
            {
                // Re-binding keeps the pose recorded when the animator first started.
                RestRotation[i] = previous!.RestRotation[old];
                RestPosition[i] = previous.RestPosition[old];
                LocalFacing[i] = previous.LocalFacing[old];
            }
            else
            {
                RestRotation[i] = t.LocalRotation;
                RestPosition[i] = t.LocalPosition;
                LocalFacing[i] = Vector3.Normalize(Vector3.Transform(forward, Quaternion.Conjugate(t.Rotation)));
            }
        }
        _byRole = new int[Enum.GetValues<HumanBone>().Length];
        Array.Fill(_byRole, -1);
        foreach (var (role, index) in roles) _byRole[(int)role] = index;
    }

    /// <summary>The bone of a role, or null when the avatar does not map it or the path is missing.</summary>
    public Transform? GetBone(HumanBone role)
    {
        int i = RoleIndex(role);
        return i >= 0 ? Bones[i] : null;
    }

    public Transform? GetBone(string path) => _byPath.TryGetValue(path, out int i) ? Bones[i] : null;

    /// <summary>The local rotation a bone had when the animator started (identity for unknown paths).</summary>
    public Quaternion GetRestRotation(string path) => _byPath.TryGetValue(path, out int i) ? RestRotation[i] : Quaternion.Identity;

    public int IndexOf(string path) => _byPath.TryGetValue(path, out int i) ? i : -1;

    internal int RoleIndex(HumanBone role) => (uint)role < (uint)_byRole.Length ? _byRole[(int)role] : -1;

    private int IndexOf(Transform t) => Array.IndexOf(Bones, t);

    /// <summary>Finds the avatar's bones and every path the clips animate below <paramref name="root"/>.</summary>
    internal static Skeleton Bind(Transform root, Avatar avatar, IEnumerable<AnimationClip> clips, Skeleton? previous)
    {
        var bones = new List<Transform>();
        var paths = new List<string>();
        var positions = new List<bool>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var roles = new Dictionary<HumanBone, int>();

        int Add(string path, bool reportMissing)
        {
            if (index.TryGetValue(path, out int known)) return known;
            var t = root.Find(path);
            if (t is null || t == root)
            {
                if (reportMissing) Log.Warning($"animator on '{root.PathName}': no bone at \"{path}\"");
                index[path] = -1;
                return -1;
            }
            index[path] = bones.Count;
            bones.Add(t);
            paths.Add(path);
            positions.Add(false);
            return bones.Count - 1;
        }

        foreach (var map in avatar.Bones)
        {
            if (string.IsNullOrEmpty(map.Path)) continue;
            int i = Add(map.Path, reportMissing: false);
            if (i >= 0) roles[map.Role] = i;
        }
        foreach (var clip in clips)
        {
            foreach (var curve in clip.Curves)
            {
                int i = Add(curve.Path, reportMissing: true);
                if (i >= 0 && curve.HasPosition) positions[i] = true;
            }
        }
        return new Skeleton(bones, paths, positions, root, previous, roles);
    }
}
