/*
 * Plays a looping tone through the engine's device backend into a private PulseAudio daemon,
 * records what the daemon's null sink receives, and looks for the right level and pitch in the
 * recording. PulseNullSink.Start launches the daemon, waits until it answers and then points the
 * process's native environment at it. Record attaches parec to the sink's monitor, and Recording
 * gathers its bytes in the background until Finish turns them into samples. The sink has to be
 * started before the device is opened, and the recorder before the tone is played.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Engine.Tests.Audio;

/// <summary>The real sound card is one per process: its test runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundCardCollection
{
    public const string Name = "sound card";
}

/// <summary>Runs only where a PulseAudio daemon and its recorder can be started.</summary>
public sealed class NeedsPulseAudioFactAttribute : FactAttribute
{
    public NeedsPulseAudioFactAttribute()
    {
        // The daemon, the recorder and pactl, which tells when the daemon answers, are all needed.
        // Start and Record later use Find's result without a null check, relying on this skip.
        if (PulseNullSink.Find("pulseaudio") is null || PulseNullSink.Find("parec") is null || PulseNullSink.Find("pactl") is null)
            Skip = "pulseaudio, pactl or parec is not installed (apt-get install pulseaudio pulseaudio-utils); the sound-card test cannot run";
    }
}

/// <summary>
/// Running alone also matters because PulseNullSink changes environment variables for the whole
/// process while the test lasts.
/// </summary>
[Collection(SoundCardCollection.Name)]
public sealed class DeviceTests
{
    [NeedsPulseAudioFact]
    public void A_tone_played_through_the_sound_card_is_recorded_at_its_level_and_pitch()
    {
        // The environment must be switched before TryOpen, since libpulse finds its server through
        // PULSE_SERVER. The three using locals are disposed in reverse order: the host, then the
        // recorder, then the daemon it was recording from.
        using var pulse = PulseNullSink.Start();
        using var recorder = pulse.Record();
        using var host = new HeadlessHost();
        var device = RaylibAudioBackend.TryOpen(AudioMixer.DefaultVoices, out var reason);
        Assert.True(device is not null, $"the device did not open on the null sink: {reason}");
        try
        {
            AudioMixer.Install(host.Director, device);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            // 440 whole cycles in a second: the clip loops without a seam.
            source.Clip = Synth.Clip("a440", Synth.Tone(Waveform.Sine, 440f, 1f, 0.5f));
            source.Loop = true;
            source.Play();

            var clock = Stopwatch.StartNew();
            // Steps the host until the device has rendered that many more frames or the timeout
            // has passed. It returns in the same way in both cases, so a stalled device shows up
            // only in the assertions that follow.
            void RunUntilRendered(long frames, double timeoutSeconds)
            {
                long until = device.FramesRendered + frames;
                double deadline = clock.Elapsed.TotalSeconds + timeoutSeconds;
                var last = clock.Elapsed;
                while (device.FramesRendered < until && clock.Elapsed.TotalSeconds < deadline)
                {
                    Thread.Sleep(10);
                    var now = clock.Elapsed;
                    // The measured time is passed on, not the nominal 10 ms, so the mixer's idea
                    // of the position keeps pace with the sound card even when a sleep overruns.
                    host.FrameTime = (float)(now - last).TotalSeconds;
                    last = now;
                    host.Step();
                }
            }

            // The stream starts a second or two after the device opens: wait for the first callbacks.
            RunUntilRendered(1, 6);
            Assert.True(device.FramesRendered > 0, "the audio thread never asked for samples");
            // 1.2 s of sound holds about twelve 100 ms windows, which leaves ample room above the
            // five that the check on the recording demands for each tone.
            RunUntilRendered((long)(1.2 * AudioClip.SampleRate), 4);
            source.Pitch = 2f;      // live: the same clip an octave up
            RunUntilRendered((long)(1.2 * AudioClip.SampleRate), 4);
            source.Stop();
            // Steps on for 0.3 s so that the stop is submitted to the device and played out before
            // the device closes.
            RunUntilRendered((long)(0.3 * AudioClip.SampleRate), 2);
        }
        finally
        {
            // The device closes before the recording is evaluated, and also when an assertion
            // above throws.
            device.Dispose();
        }

        var samples = recorder.Finish();
        Assert.True(samples.Length > AudioClip.SampleRate, $"only {samples.Length} samples were recorded");

        // Look at 100 ms windows anywhere in the recording: the low tone first, then the high one.
        const int window = AudioClip.SampleRate / 10;
        // The two first indexes hold window numbers, with -1 meaning that no such window has been
        // found yet.
        int low = 0, high = 0, firstLow = -1, firstHigh = -1;
        float loudest = 0f;
        // Only whole windows are examined. At 44100 samples a second a window is 4410 samples, so
        // 100000 samples give 22 windows and the last 2980 are ignored.
        for (int w = 0; (w + 1) * window <= samples.Length; w++)
        {
            var span = samples.AsSpan(w * window, window);
            float rms = Synth.Rms(span);
            loudest = MathF.Max(loudest, rms);
            // Silence before and after the tone is left out, because comparing two near-zero
            // levels by ratio would say nothing about pitch.
            if (rms < 0.1f) continue;
            float at440 = Synth.ToneLevel(span, 440f), at880 = Synth.ToneLevel(span, 880f);
            // A tone must be more than four times as strong as the other to count. A window that
            // straddles the pitch change holds both and may count for neither.
            if (at440 > 4 * at880)
            {
                low++;
                if (firstLow < 0) firstLow = w;
            }
            else if (at880 > 4 * at440)
            {
                high++;
                if (firstHigh < 0) firstHigh = w;
            }
        }
        Assert.True(loudest > 0.25f, $"the loudest window had RMS {loudest}; a 0.5 sine has 0.35");
        Assert.True(low >= 5, $"{low} windows carried 440 Hz");
        Assert.True(high >= 5, $"{high} windows carried 880 Hz");
        // Both counts have been checked by now, so neither index can still be -1 here.
        Assert.True(firstLow < firstHigh, "the pitch change came after the plain tone");
    }
}

/// <summary>
/// A private PulseAudio daemon with one null sink, reached through its own socket, for the length
/// of a test: the process's native environment points libpulse at it, and it is killed afterwards.
/// </summary>
internal sealed class PulseNullSink : IDisposable
{
    private readonly string _dir;
    private readonly Process _daemon;
    /// <summary>
    /// Holds the value each variable had before Set changed it, or null where it did not exist.
    /// Dispose relies on that null to remove the variable instead of setting it.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = new();

    public string Server { get; }

    /// <summary>
    /// Takes over a daemon that is already running, together with its directory; Dispose ends the
    /// one and deletes the other.
    /// </summary>
    private PulseNullSink(string dir, Process daemon, string server)
    {
        _dir = dir;
        _daemon = daemon;
        Server = server;
    }

    /// <summary>
    /// Tries the PATH directories in order and returns the first match, or null when there is none.
    /// With PATH unset it looks in /usr/bin and /bin. Splitting at a colon ties it to Unix.
    /// </summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// The process environment is changed only after the daemon has answered, so a failed start has
    /// nothing to restore.
    /// </summary>
    public static PulseNullSink Start()
    {
        var dir = Directory.CreateTempSubdirectory("flipline-pulse-").FullName;
        // Only the owner may enter the directory, which matters because the socket inside it
        // accepts clients without authentication.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        var socket = Path.Combine(dir, "native");
        var start = Info(Find("pulseaudio")!, dir);
        // With -n the default startup script is skipped, so just the two modules named here are
        // loaded. Staying in the foreground keeps the daemon the very process that Kill will
        // reach, and the idle time of -1 stops it from quitting while no client is connected.
        foreach (var arg in new[]
                 {
                     "--daemonize=no", "-n", "--exit-idle-time=-1",
                     "--load=module-null-sink sink_name=nullsink",
                     $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
                     $"--log-target=file:{Path.Combine(dir, "pulse.log")}",
                 })
            start.ArgumentList.Add(arg);
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        var sink = new PulseNullSink(dir, daemon, "unix:" + socket);
        try
        {
            var wait = Stopwatch.StartNew();
            // The socket appears some time after the process starts, hence the polling. Checking
            // HasExited reports a daemon that died at once, without waiting out the five seconds.
            while (!sink.Answers())
            {
                if (daemon.HasExited || wait.Elapsed > TimeSpan.FromSeconds(5))
                    throw new InvalidOperationException("pulseaudio did not answer: " + sink.LogTail());
                Thread.Sleep(50);
            }
            sink.PointLibpulseHere();
            return sink;
        }
        catch
        {
            // The exception's message has already read the log by now, so deleting the directory
            // does not lose it.
            sink.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The daemon, pactl and parec share these settings, so they meet at the same private socket
    /// and keep their files out of the user's home. The values reach only the child process, unlike
    /// those written by Set. Redirection and a custom environment both require UseShellExecute to
    /// be false.
    /// </summary>
    private static ProcessStartInfo Info(string program, string dir)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["XDG_RUNTIME_DIR"] = dir;
        info.Environment["HOME"] = Path.Combine(dir, "home");
        info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native");
        return info;
    }

    /// <summary>
    /// Runs "pactl info" and takes exit code 0 as the daemon's answer. The output is read to its
    /// end only to drain the pipes; its text is dropped.
    /// </summary>
    private bool Answers()
    {
        using var pactl = Process.Start(WithArgs(Info(Find("pactl")!, _dir), "info"))!;
        pactl.StandardOutput.ReadToEnd();
        pactl.StandardError.ReadToEnd();
        return pactl.WaitForExit(3000) && pactl.ExitCode == 0;
    }

    private static ProcessStartInfo WithArgs(ProcessStartInfo info, params string[] args)
    {
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>libpulse reads the native environment, which .NET's own copy does not reach.</summary>
    private void PointLibpulseHere()
    {
        Set("PULSE_SERVER", Server);
        Set("XDG_RUNTIME_DIR", _dir);
        Set("HOME", Path.Combine(_dir, "home"));
    }

    /// <summary>
    /// The old value must be noted before the new one is written, or Dispose could not put it back.
    /// The final 1 tells setenv to replace a value that already exists.
    /// </summary>
    private void Set(string name, string value)
    {
        _saved[name] = Environment.GetEnvironmentVariable(name);
        Native.setenv(name, value, 1);
    }

    /// <summary>
    /// The monitor source carries whatever is played into the null sink. Format and channel count
    /// must match Finish, which decodes signed 16-bit mono, and the rate must match the windows the
    /// test measures.
    /// </summary>
    public Recording Record()
    {
        var info = WithArgs(Info(Find("parec")!, _dir), "--device=nullsink.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--latency-msec=20");
        return new Recording(Process.Start(info) ?? throw new InvalidOperationException("parec did not start"));
    }

    private string LogTail()
    {
        var log = Path.Combine(_dir, "pulse.log");
        return File.Exists(log) ? string.Join(" | ", File.ReadLines(log).TakeLast(5)) : "(no log)";
    }

    /// <summary>
    /// The directory goes last, as the daemon keeps its socket and log there while it runs. A
    /// daemon that has already exited, or a directory that cannot be deleted, does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        foreach (var (name, value) in _saved)
        {
            if (value is null) Native.unsetenv(name);
            else Native.setenv(name, value, 1);
        }
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>parec's output, read as it comes.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        /// <summary>
        /// Filled by the background copy, so it is read only after Stop has ended parec and waited
        /// for that copy.
        /// </summary>
        private readonly MemoryStream _bytes = new();
        private readonly Task _reader;

        /// <summary>
        /// Both pipes are drained from the start, since a full pipe that nobody reads would block
        /// parec and stall the recording.
        /// </summary>
        public Recording(Process parec)
        {
            _parec = parec;
            _reader = parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
            _ = parec.StandardError.ReadToEndAsync();
        }

        /// <summary>Stops recording and returns the samples as floats.</summary>
        public float[] Finish()
        {
            Thread.Sleep(300); // the last buffers reach the monitor a little late
            // Killing parec closes its output, which lets the background copy come to its end.
            Stop();
            var raw = _bytes.ToArray();
            var samples = new float[raw.Length / 2];
            // Two bytes make one sample: 00 40 is 16384 in little-endian order, which becomes 0.5.
            // A single byte left over at the end is dropped by the integer division above.
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
            return samples;
        }

        /// <summary>
        /// Runs from Finish and again from Dispose; the second time the process has exited and the
        /// copy is done, so it passes straight through.
        /// </summary>
        private void Stop()
        {
            try
            {
                if (!_parec.HasExited)
                {
                    _parec.Kill();
                    _parec.WaitForExit(3000);
                }
            }
            catch (InvalidOperationException) { }
            _reader.Wait(3000);
        }

        public void Dispose()
        {
            Stop();
            _parec.Dispose();
        }
    }

    private static class Native
    {
        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int unsetenv(string name);
    }
}
