/*
 * Turns animation clips and avatars into bundle bytes and back. Each codec's Encode hands a field
 * writer to BinaryAssetData.Encode, which puts the tag and version first; its Decode walks the
 * same layout with a BinaryAssetData.Reader. Fields carry no names or offsets, so the order of
 * writes in Encode and of reads in Decode must change together. Decoding throws
 * InvalidDataException at the first value that breaks a rule, so a caller gets a whole asset or
 * none.
 */
using System.Text;
using Flipline.Engine.Animation;
using Flipline.Engine.Core;

namespace Flipline.Engine.Assets;

/// <summary>
/// Codecs for animation data, so animated characters can travel in a bundle: keyframed clips and
/// the avatars that name a skeleton's bones. Little-endian binary like the other codecs; every
/// count, length and number is checked, and a refusal names the curve or bone it is about.
/// </summary>
internal static class AnimationAssetCodecs
{
    /// <summary>Longest bone path in bytes.</summary>
    public const int MaxPathBytes = 1024;
    /// <summary>
    /// Compared before the first curve is read; exactly 4096 still passes.
    /// </summary>
    public const int MaxCurves = 4096;
    /// <summary>
    /// 65,536, applied to rotation and position keys separately, so one curve may hold twice that
    /// in all.
    /// </summary>
    public const int MaxKeysPerCurve = 1 << 16;

    /// <summary>
    /// Being an iterator, this makes new codecs on each enumeration; they keep no state, so any
    /// instance serves.
    /// </summary>
    public static IEnumerable<IBundleAssetCodec> All()
    {
        yield return new ClipCodec();
        yield return new AvatarCodec();
    }

    private static void WritePath(BinaryWriter w, string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path);
        // The prefix counts UTF-8 bytes, not characters: "é" is written as 2 and then two bytes.
        // ReadPath holds the same unit against MaxPathBytes.
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// The reader is a struct that holds its own position, so it is passed by ref; a copy would
    /// advance alone and the caller would read the path's bytes again as the next field.
    /// </summary>
    private static string ReadPath(ref BinaryAssetData.Reader r, string where)
    {
        int n = r.Count();
        // Tested before the bytes are copied. A length of 0 passes and gives an empty path, which
        // Skeleton.Bind skips for an avatar's bones.
        if (n > MaxPathBytes) throw new InvalidDataException($"{where}: the bone path is {n} bytes long, more than {MaxPathBytes}");
        var bytes = r.Bytes(n);
        string path;
        // The second argument makes malformed bytes throw. Encoding.UTF8 would replace them with
        // U+FFFD instead, and two different byte strings could then become the same path.
        try { path = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"{where}: the bone path is not UTF-8 text"); }
        foreach (char c in path)
            if (char.IsControl(c)) throw new InvalidDataException($"{where}: the bone path holds a control character");
        return path;
    }

    /// <summary>"ANCL", version, length, loop, interpolation, curves: path, rotation keys (time, x, y, z, w), position keys (time, x, y, z).</summary>
    private sealed class ClipCodec : IBundleAssetCodec
    {
        /// <summary>
        /// Written low byte first, so the data begins 41 4E 43 4C, which reads as the tag in order.
        /// </summary>
        private const uint Magic = 0x4C434E41; // "ANCL"
        public string TypeName => "AnimationClip";
        public Type AssetType => typeof(AnimationClip);

        public byte[] Encode(Asset asset)
        {
            return BinaryAssetData.Encode(Magic, (AnimationClip)asset, static (w, clip) =>
            {
                w.Write(clip.Length);
                w.Write((byte)(clip.Loop ? 1 : 0));
                // Stored by number, so renumbering KeyInterpolation's members would change what
                // existing clips mean.
                w.Write((int)clip.Interpolation);
                w.Write(clip.Curves.Count);
                foreach (var curve in clip.Curves)
                {
                    WritePath(w, curve.Path);
                    w.Write(curve.Rotations.Count);
                    foreach (var k in curve.Rotations)
                    {
                        w.Write(k.Time);
                        w.Write(k.Value.X);
                        w.Write(k.Value.Y);
                        w.Write(k.Value.Z);
                        w.Write(k.Value.W);
                    }
                    w.Write(curve.Positions.Count);
                    foreach (var k in curve.Positions)
                    {
                        w.Write(k.Time);
                        w.Write(k.Value.X);
                        w.Write(k.Value.Y);
                        w.Write(k.Value.Z);
                    }
                }
            });
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var r = new BinaryAssetData.Reader(data, "animation clip");
            r.Header(Magic);
            float length = r.Finite();
            // Finite has already refused NaN and infinities, so this one comparison is enough; a
            // length of 0 is allowed.
            if (length < 0) throw new InvalidDataException("the animation clip's length is negative");
            int loop = r.Byte();
            if (loop > 1) throw new InvalidDataException("the animation clip's loop flag is neither 0 nor 1");
            int mode = r.Int32();
            // Casting an int to an enum never fails, so membership has to be tested.
            if (!Enum.IsDefined((KeyInterpolation)mode)) throw new InvalidDataException($"the animation clip has an unknown interpolation {mode}");
            int curves = r.Count();
            if (curves > MaxCurves) throw new InvalidDataException($"the animation clip has {curves} curves, more than {MaxCurves}");
            var clip = new AnimationClip(name, length, loop == 1) { Interpolation = (KeyInterpolation)mode };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int c = 0; c < curves; c++)
            {
                // Until the path is read, a message can name the curve only by its index.
                string where = $"curve {c}";
                string path = ReadPath(ref r, where);
                where = $"curve {c} (\"{path}\")";
                // The comparison is ordinal, as in Skeleton's look-ups: "Arm" and "arm" count as
                // two bones.
                if (!seen.Add(path)) throw new InvalidDataException($"{where}: the bone has a second curve");
                var curve = new BoneCurve { Path = path };
                int rotations = KeyCount(ref r, where, "rotation");
                // Lets the first key pass the order test whatever its time; KeyTime refuses
                // negative times separately.
                float last = float.NegativeInfinity;
                for (int k = 0; k < rotations; k++)
                {
                    float time = KeyTime(ref r, where, ref last);
                    // C# evaluates arguments left to right, so the four reads match the x, y, z, w
                    // order Encode wrote.
                    var q = new System.Numerics.Quaternion(r.Finite(), r.Finite(), r.Finite(), r.Finite());
                    float size = q.Length();
                    // Small drift is tolerated and then normalized away: (0, 0, 0, 0.9) becomes
                    // (0, 0, 0, 1). A length near zero has no usable direction, and normalizing it
                    // would divide by almost nothing, so 0.1 is refused.
                    if (size < 0.5f || size > 2f) throw new InvalidDataException($"{where}: rotation key {k} is not a rotation (length {size})");
                    curve.Rotations.Add(new RotationKey(time, System.Numerics.Quaternion.Normalize(q)));
                }
                int positions = KeyCount(ref r, where, "position");
                // Position keys have their own timeline. Without this reset, a position key at 0
                // after a last rotation key at 1.5 would be refused as out of order.
                last = float.NegativeInfinity;
                for (int k = 0; k < positions; k++)
                {
                    float time = KeyTime(ref r, where, ref last);
                    curve.Positions.Add(new PositionKey(time, new System.Numerics.Vector3(r.Finite(), r.Finite(), r.Finite())));
                }
                clip.Curves.Add(curve);
            }
            r.End();
            return clip;
        }

        private static int KeyCount(ref BinaryAssetData.Reader r, string where, string kind)
        {
            // Zero is valid: a curve that only rotates stores 0 position keys.
            int n = r.Count();
            if (n > MaxKeysPerCurve) throw new InvalidDataException($"{where}: {n} {kind} keys, more than {MaxKeysPerCurve}");
            return n;
        }

        private static float KeyTime(ref BinaryAssetData.Reader r, string where, ref float last)
        {
            float time = r.Finite();
            if (time < 0) throw new InvalidDataException($"{where}: a key at a negative time");
            // Equal times pass: 0, 0.5, 0.5 is accepted, while 0, 0.5, 0.4 is refused.
            if (time < last) throw new InvalidDataException($"{where}: the keys are not in time order");
            last = time;
            return time;
        }
    }

    /// <summary>"AVTR", version, bone count, then each bone's role and path.</summary>
    private sealed class AvatarCodec : IBundleAssetCodec
    {
        private const uint Magic = 0x52545641; // "AVTR"
        public string TypeName => "Avatar";
        public Type AssetType => typeof(Avatar);

        public byte[] Encode(Asset asset)
        {
            return BinaryAssetData.Encode(Magic, (Avatar)asset, static (w, avatar) =>
            {
                w.Write(avatar.Bones.Count);
                foreach (var b in avatar.Bones)
                {
                    // HumanBone's members have no explicit numbers (Hips is 0, Spine 1), so
                    // inserting one before the end would shift the later roles in avatars already
                    // stored.
                    w.Write((int)b.Role);
                    WritePath(w, b.Path);
                }
            });
        }

        public Asset Decode(string name, ReadOnlySpan<byte> data)
        {
            var r = new BinaryAssetData.Reader(data, "avatar");
            r.Header(Magic);
            int count = r.Count();
            // A role may be mapped only once, so a count above the enum's 23 members must hold a
            // repeat or an unknown role. Fewer is fine.
            int roles = Enum.GetValues<HumanBone>().Length;
            if (count > roles) throw new InvalidDataException($"the avatar maps {count} bones, more than the {roles} roles there are");
            var avatar = new Avatar(name);
            var seen = new HashSet<HumanBone>();
            for (int i = 0; i < count; i++)
            {
                int role = r.Int32();
                if (!Enum.IsDefined((HumanBone)role)) throw new InvalidDataException($"avatar bone {i}: unknown role {role}");
                var bone = (HumanBone)role;
                // Skeleton.Bind keeps one bone index per role, so a second mapping could replace
                // the first unnoticed.
                if (!seen.Add(bone)) throw new InvalidDataException($"avatar bone {i}: the role {bone} is mapped twice");
                avatar.Bones.Add(new BoneMapping { Role = bone, Path = ReadPath(ref r, $"avatar bone {i} ({bone})") });
            }
            r.End();
            return avatar;
        }
    }
}
