using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Flipline.Game;

/// <summary>
/// What a bike reads of its controls in one physics step: the control hub's inputs (the stunt
/// bikes) and a motorbike's own (throttle, reverse throttle, steering, hand brake, booster).
/// </summary>
public readonly record struct HubInput(
    float Vertical, float Horizontal, float VerticalMassShift, float HorizontalMassShift,
    bool RearBrake, bool Reverse, bool RestartBike, bool FullRestartBike, bool StuntIsOn, bool AutoStunt,
    float AccelFwd = 0, float AccelBack = 0, float SteerAmount = 0, bool MotoBrake = false, bool MotoShift = false,
    int Gear = 0, bool Neutral = false)
{
    public static HubInput Read(controlHub hub, BikeControl? motorbike) => new(hub.Vertical, hub.Horizontal, hub.VerticalMassShift, hub.HorizontalMassShift,
        hub.rearBrakeOn, hub.reverse, hub.restartBike, hub.fullRestartBike, hub.stuntIsOn, hub.autoStunt,
        motorbike?.accelFwd ?? 0, motorbike?.accelBack ?? 0, motorbike?.steerAmount ?? 0, motorbike?.brake ?? false, motorbike?.shift ?? false,
        motorbike?.currentGear ?? 0, motorbike?.NeutralGear ?? false);

    public void WriteTo(controlHub hub, BikeControl? motorbike)
    {
        if (motorbike is not null)
        {
            motorbike.accelFwd = AccelFwd;
            motorbike.accelBack = AccelBack;
            motorbike.steerAmount = SteerAmount;
            motorbike.brake = MotoBrake;
            motorbike.shift = MotoShift;
            // A shift by hand is a key press between steps: the gear it left is what the step reads.
            motorbike.currentGear = Gear;
            motorbike.NeutralGear = Neutral;
        }
        hub.Vertical = Vertical;
        hub.Horizontal = Horizontal;
        hub.VerticalMassShift = VerticalMassShift;
        hub.HorizontalMassShift = HorizontalMassShift;
        hub.rearBrakeOn = RearBrake;
        hub.reverse = Reverse;
        hub.restartBike = RestartBike;
        hub.fullRestartBike = FullRestartBike;
        hub.stuntIsOn = StuntIsOn;
        hub.autoStunt = AutoStunt;
    }

    internal int Flags => (RearBrake ? 1 : 0) | (Reverse ? 2 : 0) | (RestartBike ? 4 : 0) | (FullRestartBike ? 8 : 0) | (StuntIsOn ? 16 : 0) | (AutoStunt ? 32 : 0)
        | (MotoBrake ? 64 : 0) | (MotoShift ? 128 : 0) | (Neutral ? 256 : 0);

    internal static HubInput From(float v, float h, float vm, float hm, int f, float fwd, float back, float steer, int gear) =>
        new(v, h, vm, hm, (f & 1) != 0, (f & 2) != 0, (f & 4) != 0, (f & 8) != 0, (f & 16) != 0, (f & 32) != 0, fwd, back, steer, (f & 64) != 0, (f & 128) != 0,
            gear, (f & 256) != 0);
}

/// <summary>
/// One ride of a level as it was ridden: the hub's inputs of every physics step from the scene's
/// first step (kept as a short table of distinct inputs and runs of them), the bike's pose every
/// few steps for the ghost, the step the ride started (GO) and the step it finished, the bike and
/// the level, and a hash of the level's data and the physics settings. The simulation is
/// deterministic, so the inputs alone ride the same run again.
/// </summary>
public sealed class RideTape
{
    private const uint Magic = 0x50544C46; // "FLTP"
    private const int Version = 1;
    private const int MaxSteps = 1 << 22;
    private const int MaxPalette = 1 << 16;

    /// <summary>The bike's pose is kept every this many steps; the ghost interpolates between them.</summary>
    public const int PoseEvery = 2;

    private readonly List<HubInput> _palette = new();
    private readonly Dictionary<HubInput, int> _paletteIndex = new();
    private readonly List<(int Index, int Count)> _runs = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<Quaternion> _rotations = new();
    private int _cursorRun, _cursorStep;

    public int Level { get; set; }
    public int Bike { get; set; }
    public string Hash { get; set; } = "";
    public int GoStep { get; set; } = -1;
    public int FinishStep { get; set; } = -1;
    public float StepLength { get; set; } = 0.02f;
    public int StepCount { get; private set; }

    public bool Finished => GoStep >= 0 && FinishStep > GoStep;

    /// <summary>Seconds from GO to the finish.</summary>
    public float RideSeconds => Finished ? (FinishStep - GoStep) * StepLength : 0f;

    public int PoseCount => _positions.Count;

    /// <summary>Makes room for a ride of <paramref name="steps"/> steps, so recording it allocates nothing while riding.</summary>
    public void Reserve(int steps)
    {
        _runs.EnsureCapacity(steps / 2);
        _palette.EnsureCapacity(steps / 4);
        _paletteIndex.EnsureCapacity(steps / 4);
        _positions.EnsureCapacity(steps / PoseEvery + 1);
        _rotations.EnsureCapacity(steps / PoseEvery + 1);
    }

    public void Add(HubInput input)
    {
        if (!_paletteIndex.TryGetValue(input, out int index))
        {
            index = _palette.Count;
            _palette.Add(input);
            _paletteIndex[input] = index;
        }
        if (_runs.Count > 0 && _runs[^1].Index == index) _runs[^1] = (index, _runs[^1].Count + 1);
        else _runs.Add((index, 1));
        StepCount++;
    }

    public void AddPose(Vector3 position, Quaternion rotation)
    {
        _positions.Add(position);
        _rotations.Add(rotation);
    }

    /// <summary>The input of step <paramref name="step"/>; read in order it costs nothing to find. Past the end: no input.</summary>
    public HubInput InputAt(int step)
    {
        if (step < 0 || step >= StepCount) return default;
        if (step < _cursorStep) { _cursorRun = 0; _cursorStep = 0; }
        while (_cursorRun < _runs.Count && step >= _cursorStep + _runs[_cursorRun].Count)
        {
            _cursorStep += _runs[_cursorRun].Count;
            _cursorRun++;
        }
        return _palette[_runs[_cursorRun].Index];
    }

    /// <summary>The bike's pose at a (fractional) step, between the kept poses.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float step)
    {
        if (_positions.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        float at = Math.Clamp(step / PoseEvery, 0f, _positions.Count - 1);
        int i = (int)at;
        int j = Math.Min(i + 1, _positions.Count - 1);
        float t = at - i;
        return (Vector3.Lerp(_positions[i], _positions[j], t), Quaternion.Slerp(_rotations[i], _rotations[j], t));
    }

    // ---- file ---------------------------------------------------------------------------

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Level);
        w.Write(Bike);
        w.Write(Hash);
        w.Write(StepLength);
        w.Write(GoStep);
        w.Write(FinishStep);
        w.Write(StepCount);
        w.Write(_palette.Count);
        foreach (var p in _palette)
        {
            w.Write(p.Vertical);
            w.Write(p.Horizontal);
            w.Write(p.VerticalMassShift);
            w.Write(p.HorizontalMassShift);
            w.Write((ushort)p.Flags);
            w.Write(p.AccelFwd);
            w.Write(p.AccelBack);
            w.Write(p.SteerAmount);
            w.Write(p.Gear);
        }
        w.Write(_runs.Count);
        foreach (var (index, count) in _runs)
        {
            w.Write((ushort)index);
            w.Write(count);
        }
        w.Write(_positions.Count);
        for (int i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i];
            var r = _rotations[i];
            w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
            w.Write(r.X); w.Write(r.Y); w.Write(r.Z); w.Write(r.W);
        }
    }

    /// <summary>Reads a tape; a damaged or foreign file gives null and the reason.</summary>
    public static RideTape? Read(Stream stream, out string? error)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != Magic) { error = "not a ride tape"; return null; }
            int version = r.ReadInt32();
            if (version != Version) { error = $"tape version {version} is not known"; return null; }
            var tape = new RideTape { Level = r.ReadInt32(), Bike = r.ReadInt32(), Hash = r.ReadString(), StepLength = r.ReadSingle() };
            tape.GoStep = r.ReadInt32();
            tape.FinishStep = r.ReadInt32();
            int steps = r.ReadInt32();
            int palette = r.ReadInt32();
            if (steps is < 0 or > MaxSteps || palette is < 0 or > MaxPalette || !(tape.StepLength > 0 && tape.StepLength < 1))
            {
                error = "tape sizes out of range";
                return null;
            }
            for (int i = 0; i < palette; i++)
            {
                var input = HubInput.From(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadUInt16(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32());
                tape._paletteIndex.TryAdd(input, tape._palette.Count);
                tape._palette.Add(input);
            }
            int runs = r.ReadInt32();
            if (runs < 0 || runs > steps) { error = "tape runs out of range"; return null; }
            long total = 0;
            for (int i = 0; i < runs; i++)
            {
                int index = r.ReadUInt16();
                int count = r.ReadInt32();
                if (index >= palette || count <= 0) { error = "tape run out of range"; return null; }
                total += count;
                tape._runs.Add((index, count));
            }
            if (total != steps) { error = "tape runs do not add up to its steps"; return null; }
            tape.StepCount = steps;
            int poses = r.ReadInt32();
            if (poses < 0 || poses > steps / PoseEvery + 2) { error = "tape poses out of range"; return null; }
            for (int i = 0; i < poses; i++)
            {
                tape._positions.Add(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                tape._rotations.Add(new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            }
            if (tape.FinishStep > steps) { error = "tape finish lies past its end"; return null; }
            error = null;
            return tape;
        }
        catch (EndOfStreamException)
        {
            error = "tape is cut short";
            return null;
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static RideTape? Load(string path, out string? error)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Read(file, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Writes the tape to <paramref name="path"/> atomically, so a kill never leaves half a tape.</summary>
    public void Save(string path)
    {
        using var buffer = new MemoryStream();
        Write(buffer);
        Flipline.Engine.Core.AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>A short hex hash of some bytes (first 16 bytes of SHA-256).</summary>
    public static string HashOf(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return Convert.ToHexString(digest[..16]);
    }
}
