using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipline.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flipline.Engine.Audio;

/// <summary>
/// The sound card: one stereo float stream whose callback, on the audio thread, mixes every voice
/// in software. The main thread publishes each frame's voices through a lock-free exchange; the
/// callback takes the newest one and renders it without allocating. The device is opened once per
/// process; when it cannot be opened the game goes on with the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 23 ms at 44.1 kHz (the device may ask for more).</summary>
    public const int BufferFrames = 1024;

    /// <summary>What the stream's default pan leaves of each side: 0.5 × 0.5 × (3 − 0.25).</summary>
    private const float CentrePanLevel = 0.6875f;

    private static readonly object Gate = new();
    private static volatile RaylibAudioBackend? _open;

    private readonly SnapshotExchange _exchange;
    private readonly VoiceRenderer _renderer;
    private AudioStream _stream;
    private bool _disposed;
    private long _framesRendered;

    public string Name => "device";
    public bool IsDevice => true;

    /// <summary>Frames the audio thread has produced so far (tests watch it move).</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    private RaylibAudioBackend(int voices)
    {
        _exchange = new SnapshotExchange(voices);
        _renderer = new VoiceRenderer(voices);
    }

    /// <summary>Opens the device, or logs one line and returns the silent backend when that is not possible.</summary>
    public static IAudioBackend OpenOrSilent(int voices = AudioMixer.DefaultVoices)
    {
        var device = TryOpen(voices, out var reason);
        if (device is not null) return device;
        Log.Warning($"audio device not available ({reason}); playing silently");
        return new SilentAudioBackend();
    }

    /// <summary>Opens the device; null (with the reason) when there is none or it is already open.</summary>
    public static RaylibAudioBackend? TryOpen(int voices, out string reason)
    {
        lock (Gate)
        {
            if (_open is not null)
            {
                reason = "the device is already open";
                return null;
            }
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                CloseAudioDevice();
                reason = "no output device could be opened";
                return null;
            }
            var backend = new RaylibAudioBackend(voices);
            SetAudioStreamBufferSizeDefault(BufferFrames);
            backend._stream = LoadAudioStream(AudioClip.SampleRate, 32, 2);
            if (!IsAudioStreamValid(backend._stream))
            {
                CloseAudioDevice();
                reason = "the output stream could not be made";
                return null;
            }
            // The stream's centre pan scales both sides by 0.6875; give that back so full scale stays full scale.
            SetAudioStreamVolume(backend._stream, 1f / CentrePanLevel);
            _open = backend;
            SetAudioStreamCallback(backend._stream, &Fill);
            PlayAudioStream(backend._stream);
            // The audio thread must not call into the runtime while it shuts down.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => backend.Dispose();
            reason = "";
            return backend;
        }
    }

    public void Submit(MixSnapshot snapshot)
    {
        if (!_disposed) _exchange.Publish(snapshot);
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            CloseAudioDevice();
            if (_open == this) _open = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        var backend = _open;
        if (backend is null)
        {
            output.Clear();
            return;
        }
        try
        {
            backend._renderer.Render(backend._exchange.Acquire(), output);
            Interlocked.Add(ref backend._framesRendered, frames);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a bad buffer plays as silence.
            output.Clear();
        }
    }
}
