using System.Collections.Frozen;
using Flipline.Content.Sounds;
using Flipline.Engine.Audio;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>
/// Every clip of the game, by name, made by the synthesizer the first time it is asked for and
/// shared from then on (clips never change, so every scene and director can use the same ones);
/// and the gameplay scene's configured sound manager.
/// </summary>
public static class GameSounds
{
    public const string ButtonClick = "ButtonClick";
    public const string GotHit1 = "GotHit1";
    public const string GotHit2 = "GotHit2";
    public const string GotHit3 = "GotHit3";
    public const string Chain = "Chain";
    public const string RaceStart = "RaceStart";
    public const string CoinPickup = "CoinPickup";
    public const string LevelCompleteSting = "LevelCompleteSting";
    public const string LevelFailSting = "LevelFailSting";
    public const string Bell = "Bell";
    public const string Skid = "Skid";
    public const string Rolling = "Rolling";
    public const string Wind = "Wind";
    public const string Thud = "Thud";

    /// <summary>Name of the object <see cref="AddSoundManager"/> makes.</summary>
    public const string ManagerObjectName = "SoundManager";

    private static readonly FrozenDictionary<string, Lazy<AudioClip>> Clips = BuildTable();

    public static IReadOnlyList<string> HitNames { get; } = [GotHit1, GotHit2, GotHit3];

    public static IReadOnlyList<string> VoiceOverNames { get; } = VoiceOvers.All.Select(v => v.Name).ToArray();

    public static IReadOnlyList<string> MusicNames { get; } = Music.All.Select(m => m.Name).ToArray();

    /// <summary>The effects made to loop: the chain and the bike's skid, rolling and wind.</summary>
    public static IReadOnlyList<string> LoopingEffects { get; } = [Chain, Skid, Rolling, Wind];

    /// <summary>The clips the stunt bikes play themselves, not the sound manager.</summary>
    public static IReadOnlyList<string> BikeNames { get; } = [Skid, Rolling, Wind, Thud];

    /// <summary>Every clip name, effects first, then music, then the voice-overs.</summary>
    public static IReadOnlyList<string> Names { get; } =
        new[] { ButtonClick, GotHit1, GotHit2, GotHit3, Chain, RaceStart, CoinPickup, LevelCompleteSting, LevelFailSting, Bell, Skid, Rolling, Wind, Thud }
            .Concat(MusicNames).Concat(VoiceOverNames).ToArray();

    private static FrozenDictionary<string, Lazy<AudioClip>> BuildTable()
    {
        var makers = new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal)
        {
            [ButtonClick] = Mono(ButtonClick, Effects.ButtonClick),
            [GotHit1] = Mono(GotHit1, () => Effects.GotHit(0)),
            [GotHit2] = Mono(GotHit2, () => Effects.GotHit(1)),
            [GotHit3] = Mono(GotHit3, () => Effects.GotHit(2)),
            [Chain] = Mono(Chain, Effects.Chain),
            [RaceStart] = Mono(RaceStart, Effects.RaceStart),
            [CoinPickup] = Mono(CoinPickup, Effects.Coin),
            [LevelCompleteSting] = Mono(LevelCompleteSting, Effects.LevelCompleteSting),
            [LevelFailSting] = Mono(LevelFailSting, Effects.LevelFailSting),
            [Bell] = Mono(Bell, Effects.Bell),
            [Skid] = Mono(Skid, Effects.Skid),
            [Rolling] = Mono(Rolling, Effects.Rolling),
            [Wind] = Mono(Wind, Effects.Wind),
            [Thud] = Mono(Thud, Effects.Thud),
            [Music.Menu.Name] = Music.MakeMenu,
            [Music.GamePlay.Name] = Music.MakeGamePlay,
            [Music.LevelFail.Name] = Music.MakeLevelFail,
            [Music.LevelSuccess.Name] = Music.MakeLevelSuccess,
        };
        foreach (var (name, make) in VoiceOvers.All) makers[name] = Mono(name, make);
        return makers.ToFrozenDictionary(
            e => e.Key,
            e => new Lazy<AudioClip>(e.Value, LazyThreadSafetyMode.ExecutionAndPublication),
            StringComparer.Ordinal);
    }

    private static Func<AudioClip> Mono(string name, Func<float[]> make) => () => new AudioClip(name, make());

    /// <summary>The clip called <paramref name="name"/>; unknown names throw, naming the known ones.</summary>
    public static AudioClip Get(string name) =>
        Clips.TryGetValue(name, out var clip)
            ? clip.Value
            : throw new KeyNotFoundException($"no game sound is called \"{name}\"; known: {string.Join(", ", Names)}");

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = Clips.TryGetValue(name, out var lazy) ? lazy.Value : null;
        return clip is not null;
    }

    /// <summary>Makes every clip now (in parallel), so no scene waits for the synthesizer later.</summary>
    public static void Prepare() => Parallel.ForEach(Clips.Values, lazy => _ = lazy.Value);

    /// <summary>Adds every clip to <paramref name="library"/>, for scene documents that name them.</summary>
    public static AssetLibrary AddTo(AssetLibrary library)
    {
        Prepare();
        foreach (var name in Names) library.Add(Get(name));
        return library;
    }

    /// <summary>
    /// Adds the gameplay scene's sound manager: an object named "SoundManager" with four child
    /// channels (bike, effects, music, voice-over) and every clip in its place. The manager starts
    /// the level music before its first frame.
    /// </summary>
    public static SoundManager AddSoundManager(Scene scene)
    {
        Prepare();
        var root = new SceneObject(ManagerObjectName, scene);
        var bike = Channel(root, "BicycleChannel");
        var effects = Channel(root, "SoundChannel");
        var music = Channel(root, "MusicChannel");
        var voice = Channel(root, "VoiceOverChannel");

        var manager = root.AddComponent<SoundManager>();
        manager.buttonClickSound = Get(ButtonClick);
        manager.chainSound = Get(Chain);
        manager.raceSound = Get(RaceStart);
        manager.levelSuccessMusic = Get(Music.LevelSuccess.Name);
        manager.levelFailMusic = Get(Music.LevelFail.Name);
        manager.menuMusic = Get(Music.Menu.Name);
        manager.gamePlayMusic = Get(Music.GamePlay.Name);
        manager.gotHitSounds = HitNames.Select(Get).ToList();
        manager.voiceOverSounds = VoiceOverNames.Select(Get).ToList();
        manager.biCycleAudioSource = bike;
        manager.SoundAudioSource = effects;
        manager.MusicAudioSource = music;
        music.Group = Flipline.Engine.Audio.AudioGroup.Music;
        manager.VoiceOverAudioSource = voice;
        return manager;
    }

    private static AudioSource Channel(SceneObject root, string name)
    {
        var source = new SceneObject(name, root.Transform).AddComponent<AudioSource>();
        source.PlayOnStart = false;
        return source;
    }
}
