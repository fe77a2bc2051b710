using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Puts the settings into effect as soon as they change: the mixer's music and sound volumes, the
/// window's fullscreen, vsync and frame cap, the interface scale and the advert cap. A fullscreen
/// flip by the window's own keys is taken back into the settings and saved.
/// </summary>
internal sealed class SettingsApplier : IEngineSystem
{
    private readonly Director _director;
    private readonly GameSettings _settings;
    private int _seen = -1;
    private int _displaySeen = -1;

    public SettingsApplier(Director director, GameSettings settings)
    {
        _director = director;
        _settings = settings;
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Input) return;
        var display = DisplaySettings.For(_director);
        if (_displaySeen >= 0 && display.Version != _displaySeen && display.Fullscreen != _settings.Fullscreen)
        {
            _settings.Fullscreen = display.Fullscreen;
            _settings.Save();
        }
        if (_settings.Version == _seen)
        {
            _displaySeen = display.Version;
            return;
        }
        _seen = _settings.Version;
        var mixer = AudioMixer.For(_director);
        mixer.MusicVolume = _settings.MusicVolume;
        mixer.SoundVolume = _settings.SoundVolume;
        display.Fullscreen = _settings.Fullscreen;
        display.VSync = _settings.VSync;
        display.FrameCap = _settings.FrameCap;
        if (Flipline.Engine.Rendering.GraphicsSettings.ParsePreset(_settings.Graphics) is { } preset) display.Graphics = preset;
        _displaySeen = display.Version;
        UiSystem.For(_director).InterfaceScale = _settings.InterfaceScale;
        Flipline.Engine.Platform.AdNetworks.For(_director).InterstitialInterval = _settings.AdvertInterval;
    }
}
