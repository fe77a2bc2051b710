using System.Collections;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// A sound manager's pending plays, served by one routine that stays alive while the manager is
/// shown: a play is due after its delay in scaled time and happens in the routine stage, never
/// inside the caller; plays due in the same frame happen in the order they were asked for. A
/// chain play then mutes its channel once the bike slows down. Nothing is allocated per play.
/// </summary>
internal sealed class DeferredPlays(Behaviour owner, Func<AudioClip?, controlHub?>? chainHubFor = null) : IEnumerator
{
    // The routine scheduler's own tolerance for a due time.
    private const double Tolerance = 1e-9;

    private struct Entry
    {
        public AudioSource? Channel;
        public AudioClip? Sound;
        public double Due;
        public bool Looped, WatchChain;
        public float Pitch, Volume;
        // Set once the clip plays and its channel is watched for the chain rule.
        public controlHub? Hub;
    }

    private readonly List<Entry> _entries = new(16);
    // A zero wait for the routine's first step, so a play asked for before the routine stage
    // still happens in this frame's routine stage.
    private readonly WaitSeconds _now = Wait.Seconds(0f);
    private Routine? _routine;
    private bool _first;

    public object? Current { get; private set; }

    public void Add(AudioSource? channel, AudioClip? sound, float delay, bool looped, float pitch, float volume, bool watchChain)
    {
        if (_routine is null || _routine.IsDone)
        {
            // Hiding the manager stopped the routine and, with it, what was pending.
            _entries.Clear();
            _first = true;
            Current = null;
            _routine = owner.StartRoutine(this, "deferred sound plays");
            if (_routine is null) return;
        }
        var director = owner.Owner.Director;
        if (director is null) return;
        _entries.Add(new Entry
        {
            Channel = channel, Sound = sound, Due = director.Clock.Time + delay,
            Looped = looped, Pitch = pitch, Volume = volume, WatchChain = watchChain,
        });
    }

    public bool MoveNext()
    {
        if (_first)
        {
            _first = false;
            Current = _now;
            return true;
        }
        Current = null;
        var director = owner.Owner.Director;
        if (director is null) return true;
        double now = director.Clock.Time;
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Hub is null)
            {
                if (now < e.Due - Tolerance)
                {
                    _entries[kept++] = e;
                    continue;
                }
                if (e.Channel is null) continue;
                SoundChannels.PlayOn(e.Channel, e.Sound, e.Looped, e.Pitch, e.Volume);
                if (!e.WatchChain || e.Sound is null || chainHubFor is null) continue;
                e.Hub = chainHubFor(e.Sound);
                if (e.Hub is null) continue;
            }
            if (e.Hub.bikeSpeed > SoundManager.ChainSpeedLimit)
            {
                // One watch per channel and hub does what many would (they all mute it at once),
                // and keeps the list from growing with every chain play of a long ride.
                if (!Watched(kept, e.Channel, e.Hub)) _entries[kept++] = e;
                continue;
            }
            e.Channel!.Mute = true;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        return true;
    }

    private bool Watched(int count, AudioSource? channel, controlHub hub)
    {
        for (int j = 0; j < count; j++)
            if (ReferenceEquals(_entries[j].Hub, hub) && ReferenceEquals(_entries[j].Channel, channel)) return true;
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
