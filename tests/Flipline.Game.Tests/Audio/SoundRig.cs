using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;

namespace Flipline.Game.Tests.Audio;

/// <summary>
/// A gameplay-like scene on the silent audio backend: the control hub on "gameScenario" and a
/// sound manager whose clips are long, silent stand-ins named after their role, so a test can
/// tell from a channel's clip what was played and it is still playing a few frames later.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public SavedProgress Store { get; }
    public SoundManager Manager { get; private set; } = null!;
    public controlHub Hub { get; private set; } = null!;

    public AudioClip Click { get; } = Clip("click");
    public AudioClip Chain { get; } = Clip("chain");
    public AudioClip Menu { get; } = Clip("menu");
    public AudioClip GamePlay { get; } = Clip("gameplay");
    public AudioClip Fail { get; } = Clip("fail");
    public AudioClip Success { get; } = Clip("success");
    public List<AudioClip> Hits { get; } = [Clip("hit0"), Clip("hit1"), Clip("hit2")];
    public List<AudioClip> Voices { get; } = [Clip("voice0"), Clip("voice1")];

    public AudioSource Bike => Manager.biCycleAudioSource!;
    public AudioSource Effects => Manager.SoundAudioSource!;
    public AudioSource MusicChannel => Manager.MusicAudioSource!;
    public AudioSource Voice => Manager.VoiceOverAudioSource!;
    public AudioSource[] SoundChannels => [Bike, Effects, Voice];

    public static AudioClip Clip(string name, float seconds = 5f) => new(name, new float[Synth.Frames(seconds)]);

    /// <param name="music">Saved "Music" value, or null to leave the key out.</param>
    /// <param name="sound">Saved "Sound" value, or null to leave the key out.</param>
    public SoundRig(int? music = 1, int? sound = 1)
    {
        Store = SavedProgress.Attach(Host.Director, SavedProgress.InMemory());
        if (music is { } m) Store.SetInt(GameConstants.Music, m);
        if (sound is { } s) Store.SetInt(GameConstants.Sound, s);
        Host.Director.Catalog.AddToBuildList(new CodeSceneSource("Sounds", Build));
        Host.Director.MakeCurrent();
        Assert.True(Host.Director.LoadSceneNow("Sounds"));
    }

    private void Build(Scene scene)
    {
        Hub = new SceneObject(controlHub.ObjectName, scene).AddComponent<controlHub>();
        var root = new SceneObject("SoundManager", scene);
        AudioSource Channel(string name) => new SceneObject(name, root.Transform).AddComponent<AudioSource>();
        var bike = Channel("bike");
        var effects = Channel("effects");
        var music = Channel("music");
        var voice = Channel("voice");
        Manager = root.AddComponent<SoundManager>();
        Manager.buttonClickSound = Click;
        Manager.chainSound = Chain;
        Manager.raceSound = Clip("race");
        Manager.menuMusic = Menu;
        Manager.gamePlayMusic = GamePlay;
        Manager.levelFailMusic = Fail;
        Manager.levelSuccessMusic = Success;
        Manager.gotHitSounds = Hits;
        Manager.voiceOverSounds = Voices;
        Manager.biCycleAudioSource = bike;
        Manager.SoundAudioSource = effects;
        Manager.MusicAudioSource = music;
        Manager.VoiceOverAudioSource = voice;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public void SetSwitches(int music, int sound)
    {
        Store.SetInt(GameConstants.Music, music);
        Store.SetInt(GameConstants.Sound, sound);
    }

    public void Dispose() => Host.Dispose();
}
