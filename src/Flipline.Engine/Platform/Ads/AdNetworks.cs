using Flipline.Engine.Core;
using Flipline.Engine.Input;

namespace Flipline.Engine.Platform;

/// <summary>
/// The four simulated ad networks of a director and what they show. It joins the frame at the
/// input stage, after the UI has handled the pointer: it runs the networks' timers in real time
/// (loads finish, videos play on while the game is paused), delivers their callbacks on the main
/// thread, and lets the keyboard close or skip the advert on the screen (Enter or Space closes,
/// Escape skips a video or closes).
/// </summary>
public sealed class AdNetworks : IEngineSystem
{
    /// <summary>Where the networks join the input stage: after the UI (100), so a click that closes an advert is seen first.</summary>
    public const int InputOrder = 110;

    private readonly Director _director;
    private readonly List<Timer> _timers = new();
    private long _timerSequence;
    private readonly AdScreenView _view;

    private readonly record struct Timer(double At, long Sequence, Action Run);

    private AdNetworks(Director director, AdSettings settings)
    {
        _director = director;
        Settings = settings;
        Screen = new AdScreen(director.Clock);
        Admob = new SimulatedAdmob(this, settings.Admob);
        Ironsource = new SimulatedIronsource(this, settings.Ironsource);
        EngineAds = new SimulatedEngineAds(this, settings.EngineAds);
        Applovin = new SimulatedApplovin(this, settings.Applovin);
        _view = new AdScreenView(this);
        Screen.Changed = () => _view.Sync(Screen);
    }

    /// <summary>The director's networks with default settings, made and added to its frame the first time they are asked for.</summary>
    public static AdNetworks For(Director director) => director.GetOrCreateService(d => Create(d, AdSettings.Default));

    /// <summary>Gives the director networks with these settings; they must be installed before anything asks for them.</summary>
    public static AdNetworks Install(Director director, AdSettings settings)
    {
        if (director.GetService<AdNetworks>() is not null)
            throw new InvalidOperationException("the director already has its ad networks; install them before the first scene asks for adverts");
        var made = Create(director, settings);
        director.SetService(made);
        return made;
    }

    public static AdNetworks? Find(Director director) => director.GetService<AdNetworks>();

    private static AdNetworks Create(Director director, AdSettings settings)
    {
        var networks = new AdNetworks(director, settings);
        director.AddSystem(networks, InputOrder);
        return networks;
    }

    public AdSettings Settings { get; }
    public AdScreen Screen { get; }
    public SimulatedAdmob Admob { get; }
    public SimulatedIronsource Ironsource { get; }
    public SimulatedEngineAds EngineAds { get; }
    public SimulatedApplovin Applovin { get; }

    /// <summary>Seconds of real time since the program started, the networks' clock.</summary>
    public double Now => _director.Clock.RealTime;

    /// <summary>
    /// The frequency cap the networks share: after one interstitial, none for this many seconds
    /// (0 turns the cap off). A capped request finds nothing ready, as a real network reports no fill.
    /// </summary>
    public float InterstitialInterval
    {
        get => _interstitialInterval;
        set { if (float.IsFinite(value)) _interstitialInterval = Math.Max(0f, value); }
    }

    private float _interstitialInterval = DefaultInterstitialInterval;
    private double _lastInterstitial = double.NegativeInfinity;

    public const float DefaultInterstitialInterval = 90f;

    /// <summary>An interstitial was shown less than <see cref="InterstitialInterval"/> seconds ago.</summary>
    public bool InterstitialCapped => _interstitialInterval > 0 && Now - _lastInterstitial < _interstitialInterval;

    internal void InterstitialShown(string network)
    {
        _lastInterstitial = Now;
        if (_interstitialInterval > 0) Log.Info($"{network}: interstitial shown; no other for {_interstitialInterval:0} s");
    }

    /// <summary>Timers waiting to run.</summary>
    public int PendingTimers => _timers.Count;

    /// <summary>Draws the screen's state with the engine's UI.</summary>
    public AdScreenView View => _view;

    internal void Schedule(float seconds, Action action)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        _timers.Add(new Timer(Now + seconds, _timerSequence++, action));
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Input) return;
        Screen.Tick(_director.Clock.RealDelta);
        RunDueTimers();
        if (Screen.Current is not null) HandleKeys(_director.Input);
        _view.Sync(Screen);
    }

    private void RunDueTimers()
    {
        // Earliest first, ties in the order they were set; a timer may set new ones.
        while (true)
        {
            int pick = -1;
            double now = Now + 1e-9;
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.At > now) continue;
                if (pick < 0 || t.At < _timers[pick].At || (t.At == _timers[pick].At && t.Sequence < _timers[pick].Sequence)) pick = i;
            }
            if (pick < 0) return;
            var run = _timers[pick].Run;
            _timers.RemoveAt(pick);
            try { run(); }
            catch (Exception e) { Log.Exception($"ad network callback failed", e); }
        }
    }

    private void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            if (!Screen.Skip()) Screen.Close();
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            Screen.Close();
        }
    }
}
