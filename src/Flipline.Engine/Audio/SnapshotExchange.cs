namespace Flipline.Engine.Audio;

/// <summary>
/// Hands snapshots from the main thread to the audio thread without locks or allocation: three
/// buffers, one owned by each side and one in the middle, swapped atomically. The reader always
/// gets the newest complete snapshot; the writer never waits for the reader.
/// </summary>
internal sealed class SnapshotExchange
{
    private const int Fresh = 4;
    private const int IndexMask = 3;

    private readonly MixSnapshot[] _buffers;
    private int _back;
    private int _middle = 1;
    private int _front = 2;
    private bool _anyPublished;

    public SnapshotExchange(int voices) =>
        _buffers = new[] { new MixSnapshot(voices), new MixSnapshot(voices), new MixSnapshot(voices) };

    /// <summary>Main thread: copies <paramref name="snapshot"/> into the writer's buffer and publishes it.</summary>
    public void Publish(MixSnapshot snapshot)
    {
        _buffers[_back].CopyFrom(snapshot);
        _back = Interlocked.Exchange(ref _middle, _back | Fresh) & IndexMask;
    }

    /// <summary>Audio thread: the newest published snapshot, or null before the first one.</summary>
    public MixSnapshot? Acquire()
    {
        if ((Volatile.Read(ref _middle) & Fresh) != 0)
        {
            _front = Interlocked.Exchange(ref _middle, _front) & IndexMask;
            _anyPublished = true;
        }
        return _anyPublished ? _buffers[_front] : null;
    }
}
