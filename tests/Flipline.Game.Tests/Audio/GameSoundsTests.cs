/*
 * Checks the synthesized clips and the sound manager that plays them, working on the real sample
 * data. The name lists feed the theories, so a name added to GameSounds is measured without
 * writing a new test. Two helpers copy samples out of a clip into plain arrays, which Synth's
 * meters and filters then work on. The scene tests instead load a scene in a headless host and
 * inspect what the manager holds and plays. GameSounds hands out one shared instance per name, so
 * tests compare clips by reference.
 */
using Flipline.Content;
using Flipline.Content.Sounds;
using Flipline.Engine.Audio;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;

namespace Flipline.Game.Tests.Audio;

/// <summary>The synthesized clips, measured as a listener cannot here: levels, seams, spectra and keys.</summary>
public sealed class GameSoundsTests
{
    public static TheoryData<string> AllNames => new(GameSounds.Names);

    /// <summary>
    /// Music and looping effects are joined here because both are replayed end to start, so both
    /// need the seam test.
    /// </summary>
    public static TheoryData<string> LoopNames => new(GameSounds.MusicNames.Concat(GameSounds.LoopingEffects));

    public static TheoryData<string> MusicNames => new(GameSounds.MusicNames);

    /// <summary>
    /// Copies one channel into a fresh array, so a caller can sort or filter the samples without
    /// touching the shared clip.
    /// </summary>
    private static float[] Channel(AudioClip clip, int channel)
    {
        var s = new float[clip.Frames];
        for (int i = 0; i < s.Length; i++) s[i] = clip.Sample(i, channel);
        return s;
    }

    /// <summary>
    /// Halving the sum keeps the mix within the range of its channels: 0.8 and 0.6 give 0.7.
    /// Channels 0 and 1 must both exist, so the caller checks for stereo first.
    /// </summary>
    private static float[] MonoMix(AudioClip clip)
    {
        var s = new float[clip.Frames];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * (clip.Sample(i, 0) + clip.Sample(i, 1));
        return s;
    }

    [Fact]
    public void Every_clip_name_resolves_to_its_own_clip_directly_and_through_an_asset_library()
    {
        var names = GameSounds.Names;
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // Assert.Subset takes the larger set first: the hit, voice-over and music names must lie
        // within Names, which may hold more.
        Assert.Subset(names.ToHashSet(), GameSounds.HitNames.Concat(GameSounds.VoiceOverNames).Concat(GameSounds.MusicNames).ToHashSet());
        Assert.Equal(3, GameSounds.HitNames.Count);
        Assert.True(GameSounds.VoiceOverNames.Count >= 3);
        // Sequences are compared in order, so MusicNames must list the pieces in the same order as
        // Music.All.
        Assert.Equal(Music.All.Select(m => m.Name), GameSounds.MusicNames);

        var library = GameSounds.AddTo(new AssetLibrary());
        foreach (var name in names)
        {
            var clip = GameSounds.Get(name);
            Assert.Equal(name, clip.Name);
            Assert.True(clip.Frames > 0, name);
            Assert.Same(clip, library.Get<AudioClip>(name));
            Assert.Same(clip, GameSounds.Get(name)); // made once, then shared
        }
        Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("NoSuchSound"));
        Assert.False(GameSounds.TryGet("NoSuchSound", out _));
    }

    [Fact]
    public void The_added_sound_manager_holds_every_clip_on_four_channels_and_starts_the_level_music()
    {
        using var host = new HeadlessHost();
        // Filled in by the build callback below, so it stays null until LoadSceneNow has built the
        // scene.
        SoundManager manager = null!;
        host.Director.Catalog.AddToBuildList(new CodeSceneSource("GamePlayish", scene =>
        {
            new SceneObject(controlHub.ObjectName, scene).AddComponent<controlHub>();
            manager = GameSounds.AddSoundManager(scene);
        }));
        host.Director.MakeCurrent();
        Assert.True(host.Director.LoadSceneNow("GamePlayish"));
        host.Step();

        Assert.Same(manager, Find.ObjectOfType<SoundManager>());
        AudioSource[] channels = [manager.biCycleAudioSource!, manager.SoundAudioSource!, manager.MusicAudioSource!, manager.VoiceOverAudioSource!];
        Assert.Equal(4, channels.Distinct().Count());
        Assert.All(channels, c => Assert.Same(manager.Owner, c.Owner.Transform.Parent!.Owner));

        Assert.Same(GameSounds.Get(GameSounds.ButtonClick), manager.buttonClickSound);
        Assert.Same(GameSounds.Get(GameSounds.Chain), manager.chainSound);
        Assert.Same(GameSounds.Get(GameSounds.RaceStart), manager.raceSound);
        Assert.Same(GameSounds.Get(Music.Menu.Name), manager.menuMusic);
        Assert.Same(GameSounds.Get(Music.GamePlay.Name), manager.gamePlayMusic);
        Assert.Same(GameSounds.Get(Music.LevelFail.Name), manager.levelFailMusic);
        Assert.Same(GameSounds.Get(Music.LevelSuccess.Name), manager.levelSuccessMusic);
        Assert.Equal(GameSounds.HitNames, manager.gotHitSounds.Select(c => c.Name));
        Assert.Equal(GameSounds.VoiceOverNames, manager.voiceOverSounds.Select(c => c.Name));

        var music = manager.MusicAudioSource!;
        Assert.Same(manager.gamePlayMusic, music.Clip);
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(0.65f, music.Volume);

        manager.PlaySound(0);
        // PlaySound defers the play to a later stage of the frame loop, so the channel is read
        // only after a step.
        host.Step();
        Assert.Same(manager.buttonClickSound, manager.SoundAudioSource!.Clip);
        Assert.True(manager.SoundAudioSource.IsPlaying);
    }

    [Fact]
    public void A_scene_document_names_the_managers_clips_and_reads_back_the_same_manager()
    {
        using var host = new HeadlessHost();
        host.Director.MakeCurrent();
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(AudioSource).Assembly);
        registry.RegisterAssembly(typeof(SoundManager).Assembly);
        SoundManager written = null!;
        host.Director.Catalog.AddToBuildList(new CodeSceneSource("Written", scene => written = GameSounds.AddSoundManager(scene)));
        Assert.True(host.Director.LoadSceneNow("Written"));
        var text = new SceneDocumentWriter(registry).Write(host.Director.ActiveScene);
        // The clips listed in Except are not looked for. Each other name must stand quoted in the
        // text, since the reader finds a clip in the asset library by its name.
        foreach (var name in GameSounds.Names.Except([GameSounds.CoinPickup, GameSounds.LevelCompleteSting, GameSounds.LevelFailSting, GameSounds.Bell, .. GameSounds.BikeNames]))
            Assert.Contains($"\"{name}\"", text, StringComparison.Ordinal);

        host.Director.Catalog.Add(new DocumentSceneSource("Read", text, registry, GameSounds.AddTo(new AssetLibrary())));
        Assert.True(host.Director.LoadSceneNow("Read"));
        host.Step();
        var read = Find.ObjectOfType<SoundManager>()!;
        // Without this check the field loop could compare the manager with itself and pass
        // whatever the reader did.
        Assert.NotSame(written, read);
        foreach (var member in SceneFields.Of(typeof(SoundManager)))
        {
            var (a, b) = (member.Get(written), member.Get(read));
            // Audio sources are rebuilt with the scene and cannot be the same objects, so they are
            // matched by the name of their owner. Clip lists are compared item by item, and a null
            // field must be null on both sides.
            if (a is AudioSource sa) Assert.Equal(sa.Owner.Name, ((AudioSource)b!).Owner.Name);
            else if (a is List<AudioClip> la) Assert.Equal(la, (List<AudioClip>)b!);
            else Assert.Equal(a, b);
        }
        Assert.True(read.MusicAudioSource!.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Levels_are_healthy_with_no_clipping_no_offset_and_no_click_at_either_end(string name)
    {
        var clip = GameSounds.Get(name);
        bool loop = GameSounds.MusicNames.Contains(name) || GameSounds.LoopingEffects.Contains(name);
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var s = Channel(clip, ch);
            // Checked before the levels, because a single NaN would spread into the sums behind
            // the RMS and the average.
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            Assert.InRange(Synth.Peak(s), 0.3f, 0.95f);
            Assert.InRange(Synth.Rms(s), 0.03f, 0.45f);
            Assert.InRange(s.Average(), -0.01f, 0.01f);
            // A loop may begin and end at any level, so only its seam matters, and the loop test
            // below measures that.
            if (loop) continue;
            // A one-shot rises from silence (however fast) and dies away to it.
            Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts with a click");
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} is cut off at the end");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_end_to_start_without_a_step_bigger_than_their_own_music_makes(string name)
    {
        var clip = GameSounds.Get(name);
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var s = Channel(clip, ch);
            var steps = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The limit is the 99th percentile and not the maximum, so a few sharp attacks cannot
            // loosen it. With 1001 samples there are 1000 steps, and index 990 of the sorted array
            // is used.
            float typical = steps[(int)(steps.Length * 0.99)];
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= typical, $"{name} channel {ch}: the seam steps {seam:F4}, 99% of steps are below {typical:F4}");
            // The slope carries on across the seam too (no kink from a note cut short).
            float slopeBefore = s[^1] - s[^2], slopeAfter = s[1] - s[0];
            // The slopes keep their sign, so a turn counts in full: rising by 0.01 before the seam
            // and falling by 0.02 after it is a bend of 0.03.
            Assert.True(MathF.Abs(slopeAfter - slopeBefore) <= typical, $"{name} channel {ch}: the wave bends at the seam");
        }
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Each_piece_is_whole_bars_of_stereo_with_bass_and_middle_and_keeps_to_its_key(string name)
    {
        var piece = Music.All.Single(m => m.Name == name);
        var clip = GameSounds.Get(name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(piece.Frames, clip.Frames);
        Assert.True(piece.Bars >= 4 && clip.Length >= 8f, $"{name} is {clip.Length:F1} s");

        var mono = MonoMix(clip);
        float all = Synth.Rms(mono);
        // Two low-pass runs in a row cut more steeply above 200 Hz than one. The filters get
        // clones so that mono stays whole for the later measurements.
        float bass = Synth.Rms(Synth.LowPass(Synth.LowPass((float[])mono.Clone(), 200f), 200f));
        float mid = Synth.Rms(Synth.BandPass((float[])mono.Clone(), 900f, 0.7f));
        Assert.True(bass > 0.3f * all, $"{name}: bass {bass:F3} of {all:F3}");
        Assert.True(mid > 0.3f * all, $"{name}: middle {mid:F3} of {all:F3}");
        // Not two channels of the same thing.
        Assert.True(Synth.Rms(Channel(clip, 0).Zip(Channel(clip, 1), (l, r) => l - r).ToArray()) > 0.05f * all, $"{name} has no width");

        // Pitch-class strengths over quarter-second windows from C3 to B6.
        var profile = new double[12];
        int window = Synth.SampleRate / 4;
        // A last stretch shorter than one window is left out of the profile.
        for (int at = 0; at + window <= mono.Length; at += window)
            for (int midi = 48; midi < 96; midi++)
            {
                double level = Synth.ToneLevel(mono.AsSpan(at, window), Synth.NoteHz(midi));
                // Squaring adds up power, and the remainder folds octaves together: notes 48, 60,
                // 72 and 84 all count towards class 0.
                profile[midi % 12] += level * level;
            }
        int tonic = piece.Tonic % 12;
        // The key's scale; minor keys also use the raised seventh of their dominant chord.
        int[] steps = piece.Minor ? [0, 2, 3, 5, 7, 8, 10, 11] : [0, 2, 4, 5, 7, 9, 11];
        // With tonic 9 in minor, step 11 gives (9 + 11) % 12 = 8, the raised seventh. Sound spread
        // evenly over the twelve classes would score only 8/12 in minor or 7/12 in major, well
        // short of 0.9.
        double inKey = steps.Sum(k => profile[(tonic + k) % 12]) / profile.Sum();
        Assert.True(inKey > 0.9, $"{name}: only {inKey:P0} of its notes are in its key");
        // The scale alone cannot tell a key from its relative, as C major and A minor share their
        // natural notes, so the tonic must also be among the three strongest classes.
        var strongest = Enumerable.Range(0, 12).OrderByDescending(pc => profile[pc]).Take(3);
        Assert.Contains(tonic, strongest);
    }

    [Fact]
    public void The_four_pieces_each_have_their_own_key_and_tempo()
    {
        // The remainder ignores the octave: tonics 45 and 57 both become 9 and would count as one
        // key.
        Assert.Equal(4, Music.All.Select(m => m.Tonic % 12).Distinct().Count());
        Assert.Equal(4, Music.All.Select(m => m.Bpm).Distinct().Count());
    }
}
