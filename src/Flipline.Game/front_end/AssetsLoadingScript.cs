using System.Collections;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The loading scene's download of the game bundle: it asks the asset server's manifest for the
/// newest game bundle hash, takes the bundle from the download cache or downloads it with a
/// progress bar, keeps it loaded for the rest of the run and moves on to the next scene. Offline it
/// uses the cached bundle of the saved hash, or says so and tries again every 2 s.
/// </summary>
public sealed class AssetsLoadingScript : Behaviour
{
    /// <summary>Loading tips; only how many there are matters (it sets the speed of the closing fill).</summary>
    public List<UiText> Instructions = new();

    /// <summary>The message line.</summary>
    public UiText? ShowText;

    /// <summary>The progress bar, 0 to 1.</summary>
    public UiSlider? FillBar;

    public float incrementvalue;

    public int i;

    /// <summary>The manifest download while it runs.</summary>
    [RuntimeOnly]
    public WebOperation? AssetBundel;

    /// <summary>The progress in percent.</summary>
    public UiText? percentage;

    /// <summary>The download button; it is hidden once a download has started.</summary>
    public UiButton? downloadButton;

    /// <summary>The build position the closing step moves to (the main menu's).</summary>
    public int nextBuildIndex = 2;

    /// <summary>When set, the closing step loads this scene by name instead (starting a level straight from the bundle).</summary>
    public string nextScene = "";

    /// <summary>Starts the download before the first frame even on a first start (a run that goes straight to a level).</summary>
    public bool startAtOnce;

    /// <summary>The scene paths of the loaded game bundle.</summary>
    [RuntimeOnly]
    public List<string> sceneNames = new();

    /// <summary>The loaded game bundle; it stays loaded across scenes until the download runs again.</summary>
    public static Bundle? assetBundle
    {
        get => Director.Current is { } d ? RunState<Held>.For(d).Bundle : null;
        set
        {
            var d = Director.Current ?? throw new InvalidOperationException("no director is running");
            RunState<Held>.For(d).Bundle = value;
        }
    }

    public const string FirstTimeKey = "IsFirsttime";

    /// <summary>Saved text: the hash of the last game bundle that loaded completely, played offline when the saved hash has no copy.</summary>
    public const string LastCompleteKey = "LastCompleteBundleHash";
    private const float RetryDelay = 2f;

    private static readonly WaitSeconds FillStep = new(0.1f);

    private int _run;
    private float _closingDelay = 1f;
    private int _shownPercent = -1;
    private BundleRequest? _fetch;
    private TextRequest? _version;

    protected override void BeforeFirstFrame()
    {
        if (startAtOnce || Progress.GetInt(FirstTimeKey, 0) == 1) StartRoutine(LoadDLCFromCache(), nameof(LoadDLCFromCache));
    }

    /// <summary>The download button.</summary>
    public void LoadDLCButton()
    {
        _failures = 0;
        StartRoutine(LoadDLCFromCache(), nameof(LoadDLCFromCache));
    }

    public void StartDisclaimer() => StartRoutine(Start_Disclaimer(), nameof(Start_Disclaimer));

    /// <summary>Called 2 s after a message: starts the download again.</summary>
    public void DisableInternetPanel() => StartRoutine(LoadDLCFromCache(), nameof(LoadDLCFromCache));

    private IEnumerator LoadDLCFromCache()
    {
        int run = ++_run;
        CancelWork();
        if (downloadButton is not null) downloadButton.Owner.SetActive(false);
        sceneNames.Clear();
        if (assetBundle is { } previous)
        {
            previous.Unload(true);
            assetBundle = null;
        }

        var delivery = ContentDelivery.For(Director);
        var server = APPCONSTANTS.SERVER_URL;
        var manifestDownload = delivery.DownloadBundle(server + APPCONSTANTS.AS_BUNDLE_STRING);
        AssetBundel = manifestDownload;

        while (!manifestDownload.IsDone || manifestDownload.IsNetworkError)
        {
            if (run != _run) yield break;
            if (manifestDownload.IsDone || !delivery.IsReachable)
            {
                // Offline: the bundle of the saved hash, if the cache holds it.
                var why = manifestDownload.Error ?? "the network is unreachable";
                manifestDownload.Dispose();
                AssetBundel = null;
                yield return CachedOrRetry(run, APPCONSTANTS.NO_INTERNET_CONNECTION_MSG, $"offline ({why}) and no cached game bundle to use");
                yield break;
            }
            yield return null;
        }

        if (run != _run) yield break;
        AssetBundel = null;
        if (manifestDownload.Bundle is not { } manifestBundle)
        {
            var error = manifestDownload.Error;
            manifestDownload.Dispose();
            yield return Failed(run, $"the manifest bundle {server}{APPCONSTANTS.AS_BUNDLE_STRING} could not be had: {error}");
            yield break;
        }
        var manifest = manifestBundle.LoadAsset<BundleManifest>(APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING);
        var serverHash = manifest?.GetHash(APPCONSTANTS.AS_BUNDLE_NAME) ?? ContentHash.Zero;
        manifestBundle.Unload(false);
        manifestDownload.Dispose();
        if (manifest is null)
        {
            yield return Failed(run, $"the manifest bundle holds no \"{APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING}\"");
            yield break;
        }
        if (serverHash.IsZero)
        {
            yield return Failed(run, $"the manifest lists no hash for \"{APPCONSTANTS.AS_BUNDLE_NAME}\"");
            yield break;
        }

        if (SavedHash() != serverHash)
        {
            SetMessage(APPCONSTANTS.DOWNLOADING_GAME_ASSETS_MSG_NEW_AS_BUNDLE);
            var version = _version = delivery.RequestText(server + APPCONSTANTS.AS_BUNDLE_VERSION_FILE_NAME);
            while (!version.IsDone)
            {
                yield return null;
                if (run != _run) yield break;
            }
            if (version.Error is not null) Log.Warning(version.Error);
            version.Dispose();
            _version = null;
        }

        var fetch = _fetch = delivery.FetchBundle(server + APPCONSTANTS.AS_BUNDLE_NAME, serverHash);
        Progress.SetString(APPCONSTANTS.AS_BUNDLE_HASH, serverHash.ToString());
        while (!fetch.IsDone)
        {
            if (FillBar is not null) FillBar.Value = fetch.Progress;
            ShowPercent(fetch.Progress);
            if (!delivery.IsReachable)
            {
                CancelWork();
                ShowMessageAndRetry(Explained(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG), "the network went away during the download");
                yield break;
            }
            yield return null;
            if (run != _run) yield break;
        }
        _fetch = null;
        if (fetch.Bundle is not { } gameBundle)
        {
            if (fetch.IsNetworkError && fetch.ErrorKind != WebErrorKind.Timeout)
            {
                Log.Info($"the game bundle download stopped: {fetch.Error}");
                ShowMessageAndRetry(Explained(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG), fetch.Error);
            }
            else
            {
                var error = fetch.Error;
                fetch.Dispose();
                yield return Failed(run, $"the game bundle {server}{APPCONSTANTS.AS_BUNDLE_NAME} could not be had: {error}");
                yield break;
            }
            fetch.Dispose();
            yield break;
        }
        fetch.Dispose();
        BundleReady(gameBundle);
    }

    private void BundleReady(Bundle bundle)
    {
        _failures = 0;
        if (reasonText is not null) reasonText.Text = "";
        retryButton?.Owner.SetActive(false);
        assetBundle = bundle;
        sceneNames.AddRange(bundle.ScenePaths);
        if (!bundle.Hash.IsZero) Progress.SetString(LastCompleteKey, bundle.Hash.ToString());
        Progress.SetInt(FirstTimeKey, 1);
        // Playable, but progress will not be kept: say so long enough to be read.
        if (FolderCheck.For(Director).First is not null)
        {
            SetMessage(Explained(""));
            _closingDelay = 4f;
        }
        StartDisclaimer();
    }

    private static ContentHash LastCompleteHash() => ContentHash.Parse(Progress.GetString(LastCompleteKey, ""));

    private static ContentHash SavedHash() => ContentHash.Parse(Progress.GetString(APPCONSTANTS.AS_BUNDLE_HASH, APPCONSTANTS.AS_BUNDLE_HASH_DEF_VAL));

    /// <summary>
    /// The server answered but gave nothing usable: a game bundle cached for the saved hash still
    /// lets the game be played, as offline; without one, say so and try again.
    /// </summary>
    private IEnumerator Failed(int run, string cause)
    {
        Log.Warning($"game assets: {cause}");
        return CachedOrRetry(run, APPCONSTANTS.DOWNLOAD_FAILED_MSG, "no cached game bundle to use");
    }

    /// <summary>
    /// The cached game bundle of the saved hash — or, after an update that broke off, the last
    /// complete one — else <paramref name="message"/> and a new try in 2 s.
    /// </summary>
    private IEnumerator CachedOrRetry(int run, string message, string cause)
    {
        var saved = SavedHash();
        var lastComplete = LastCompleteHash();
        var delivery = ContentDelivery.For(Director);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var hash = attempt == 0 ? saved : lastComplete;
            if (hash.IsZero || (attempt == 1 && hash == saved)) continue;
            var cached = _fetch = delivery.FetchBundle(APPCONSTANTS.SERVER_URL + APPCONSTANTS.AS_BUNDLE_NAME, hash);
            while (!cached.IsDone)
            {
                yield return null;
                if (run != _run) yield break;
            }
            _fetch = null;
            var bundle = cached.Bundle;
            var error = cached.Error;
            cached.Dispose();
            if (bundle is not null)
            {
                // An update that broke off: the bundle before it is still whole in the cache.
                if (attempt == 1) Log.Info($"no cached game bundle {saved}; playing the last complete one, {hash}");
                BundleReady(bundle);
                yield break;
            }
            cause += $" ({hash}: {error})";
        }
        ShowMessageAndRetry(Explained(message), cause);
    }

    /// <summary>
    /// A folder the program cannot write, or a missing asset server, explains a failure better
    /// than the network does; otherwise <paramref name="message"/>.
    /// </summary>
    private string Explained(string message)
    {
        if (FolderCheck.For(Director).First is { } folder) return APPCONSTANTS.FOLDER_NOT_WRITABLE_MSG.Replace("{0}", folder, StringComparison.Ordinal);
        if (ContentDelivery.For(Director).NoServerReason is { } reason) return APPCONSTANTS.NO_ASSET_SERVER_MSG.Replace("{0}", reason, StringComparison.Ordinal);
        return message;
    }

    /// <summary>
    /// Says what went wrong and tries again after 2 s. After <see cref="AutomaticRetries"/> failures
    /// in a row it also shows the reason itself and offers a RETRY button, which tries at once.
    /// </summary>
    private void ShowMessageAndRetry(string message, string? reason = null)
    {
        Log.Info($"{reason ?? "game assets not loaded"}; trying again in {RetryDelay:0} s");
        SetMessage(message);
        StartRoutine(RetryLater(), nameof(RetryLater));
        if (++_failures < AutomaticRetries) return;
        if (reasonText is not null) reasonText.Text = reason ?? "";
        retryButton?.Owner.SetActive(true);
    }

    /// <summary>Failed tries in a row after which the loading screen waits for its retry button.</summary>
    public const int AutomaticRetries = 3;

    /// <summary>Where the reason of repeated failures is shown, and the button that then tries at once.</summary>
    public UiText? reasonText;
    public UiButton? retryButton;

    private int _failures;

    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetryDelay);
        DisableInternetPanel();
    }

    private void SetMessage(string message)
    {
        if (ShowText is not null) ShowText.Text = message;
    }

    private IEnumerator Start_Disclaimer()
    {
        yield return Wait.Seconds(_closingDelay);
        StartLoading();
        yield return Wait.Seconds(5f);
    }

    public void StartLoading()
    {
        if (FillBar is not null) FillBar.Value = 0f;
        _shownPercent = -1;
        ShowPercent(0f);
        incrementvalue = 1f / (Math.Max(1, Instructions.Count) * 20);
        StartRoutine(waitforchange(), nameof(waitforchange));
        StartRoutine(RepeatBarset(), nameof(barset));
    }

    private IEnumerator RepeatBarset()
    {
        while (true)
        {
            yield return FillStep;
            barset();
        }
    }

    public void barset()
    {
        if (FillBar is null) return;
        FillBar.Value += incrementvalue;
        ShowPercent(FillBar.Value);
    }

    public IEnumerator waitforchange()
    {
        yield return null;
        if (nextScene.Length > 0)
        {
            Director.LoadScene(nextScene);
            yield break;
        }
        if (Director.Catalog.NameAt(nextBuildIndex) is null)
        {
            Log.Warning($"no scene at build position {nextBuildIndex} to follow the loading scene; staying here");
            yield break;
        }
        Director.LoadScene(nextBuildIndex);
    }

    /// <summary>Progress × 100, halves to the even neighbour, then "%"; the text is replaced only when the number changes.</summary>
    private void ShowPercent(float progress)
    {
        int value = Percent(progress);
        if (value == _shownPercent || percentage is null) return;
        _shownPercent = value;
        percentage.Text = value + "%";
    }

    public static int Percent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.ToEven);

    private void CancelWork()
    {
        AssetBundel?.Dispose();
        AssetBundel = null;
        _fetch?.Dispose();
        _fetch = null;
        _version?.Dispose();
        _version = null;
    }

    protected override void OnDestroyed() => CancelWork();

    /// <summary>The game bundle held for one running director.</summary>
    private sealed class Held
    {
        public Bundle? Bundle;
    }
}
