using System.Diagnostics;
using Flipline.Content.Sounds;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;

namespace Flipline.Bench.Audio;

/// <summary>
/// `mixer [voices]` — the software mix and the main-thread mixer. Renders 1,024-frame stereo buffers
/// (what the audio thread does per callback) with the given number of looping voices at mixed
/// pitches, and runs the mixer's per-frame update with that many sounding sources, publishing
/// through the lock-free exchange as the sound-card backend does. Reports time and allocation.
/// </summary>
public static class MixerBench
{
    private sealed class ExchangeBackend : IAudioBackend
    {
        public readonly SnapshotExchange Exchange;
        public ExchangeBackend(int voices) => Exchange = new SnapshotExchange(voices);
        public string Name => "exchange";
        public bool IsDevice => false;
        public void Submit(MixSnapshot snapshot) => Exchange.Publish(snapshot);
        public void Dispose() { }
    }

    public static int Run(string[] args)
    {
        int voices = args.Length > 0 && int.TryParse(args[0], out var v) ? v : AudioMixer.DefaultVoices;
        var director = new Director();
        var backend = new ExchangeBackend(voices);
        var mixer = new AudioMixer(backend, voices).Attach(director);
        var clips = new[]
        {
            Synth.Clip("engine", SoundKit.EngineLayer(40f, 1f, 0.5f, 1)),
            Synth.Clip("chain", SoundKit.Chain(1f, 24f, 2)),
            AudioClip.Stereo("wide", Synth.Tone(Waveform.Saw, 110f, 1f, 0.3f), Synth.Tone(Waveform.Saw, 111f, 1f, 0.3f)),
        };
        for (int i = 0; i < voices; i++)
        {
            var source = new SceneObject("voice " + i).AddComponent<AudioSource>();
            source.Clip = clips[i % clips.Length];
            source.Loop = true;
            source.Pitch = 0.5f + 1.7f * (i % 7) / 6f;
            source.Volume = 0.5f;
            source.Play();
        }

        // Main thread: one mixer update per frame.
        const int frames = 20_000;
        for (int i = 0; i < 600; i++) mixer.Update(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) mixer.Update(1f / 60f);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"mixer update, {voices} sounding sources: {watch.Elapsed.TotalMicroseconds / frames:F2} µs per frame, {allocated / (double)frames:F1} bytes per frame");

        // Audio thread: render buffers from the newest snapshot.
        var renderer = new VoiceRenderer(voices);
        var buffer = new float[2 * 1024];
        const int buffers = 4_000;
        for (int i = 0; i < 200; i++) renderer.Render(backend.Exchange.Acquire(), buffer);
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (int i = 0; i < buffers; i++)
        {
            if (i % 3 == 0) mixer.Update(1f / 60f); // new snapshots arrive while rendering
            renderer.Render(backend.Exchange.Acquire(), buffer);
        }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double perBuffer = watch.Elapsed.TotalMicroseconds / buffers;
        double budget = 1024.0 / AudioClip.SampleRate * 1e6;
        Console.WriteLine($"render 1,024 frames, {voices} voices: {perBuffer:F1} µs per buffer ({budget / perBuffer:F0}× real time), {allocated / (double)buffers:F1} bytes per buffer");
        director.Dispose();
        return 0;
    }
}
