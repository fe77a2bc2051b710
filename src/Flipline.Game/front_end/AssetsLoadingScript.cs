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
    private const float RetryDelay = 2f;

    private static readonly WaitSeconds FillStep = new(0.1f);

    private int _run;
    private int _shownPercent = -1;
    private BundleRequest? _fetch;
    private TextRequest? _version;

    protected override void BeforeFirstFrame()
    {
        if (startAtOnce || Progress.GetInt(FirstTimeKey, 0) == 1) StartRoutine(LoadDLCFromCache(), nameof(LoadDLCFromCache));
    }

    /// <summary>The download button.</summary>
    public void LoadDLCButton() => StartRoutine(LoadDLCFromCache(), nameof(LoadDLCFromCache));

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
                manifestDownload.Dispose();
                AssetBundel = null;
                var cached = _fetch = delivery.FetchBundle(server + APPCONSTANTS.AS_BUNDLE_NAME, SavedHash());
                while (!cached.IsDone)
                {
                    yield return null;
                    if (run != _run) yield break;
                }
                _fetch = null;
                var bundle = cached.Bundle;
                if (bundle is null)
                {
                    Log.Info($"offline and no cached game bundle to use: {cached.Error}");
                    cached.Dispose();
                    ShowMessageAndRetry(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG);
                    yield break;
                }
                cached.Dispose();
                BundleReady(bundle);
                yield break;
            }
            yield return null;
        }

        if (run != _run) yield break;
        AssetBundel = null;
        if (manifestDownload.Bundle is not { } manifestBundle)
        {
            Failed($"the manifest bundle {server}{APPCONSTANTS.AS_BUNDLE_STRING} could not be had: {manifestDownload.Error}");
            manifestDownload.Dispose();
            yield break;
        }
        var manifest = manifestBundle.LoadAsset<BundleManifest>(APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING);
        var serverHash = manifest?.GetHash(APPCONSTANTS.AS_BUNDLE_NAME) ?? ContentHash.Zero;
        manifestBundle.Unload(false);
        manifestDownload.Dispose();
        if (manifest is null)
        {
            Failed($"the manifest bundle holds no \"{APPCONSTANTS.AS_BUNDLE_MANIFEST_STRING}\"");
            yield break;
        }
        if (serverHash.IsZero)
        {
            Failed($"the manifest lists no hash for \"{APPCONSTANTS.AS_BUNDLE_NAME}\"");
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
                ShowMessageAndRetry(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG);
                yield break;
            }
            yield return null;
            if (run != _run) yield break;
        }
        _fetch = null;
        if (fetch.Bundle is not { } gameBundle)
        {
            if (fetch.IsNetworkError)
            {
                Log.Info($"the game bundle download stopped: {fetch.Error}");
                ShowMessageAndRetry(APPCONSTANTS.NO_INTERNET_CONNECTION_MSG);
            }
            else Failed($"the game bundle {server}{APPCONSTANTS.AS_BUNDLE_NAME} could not be had: {fetch.Error}");
            fetch.Dispose();
            yield break;
        }
        fetch.Dispose();
        BundleReady(gameBundle);
    }

    private void BundleReady(Bundle bundle)
    {
        assetBundle = bundle;
        sceneNames.AddRange(bundle.ScenePaths);
        Progress.SetInt(FirstTimeKey, 1);
        StartDisclaimer();
    }

    private static ContentHash SavedHash() => ContentHash.Parse(Progress.GetString(APPCONSTANTS.AS_BUNDLE_HASH, APPCONSTANTS.AS_BUNDLE_HASH_DEF_VAL));

    private void Failed(string cause)
    {
        Log.Warning($"game assets: {cause}; trying again in {RetryDelay:0} s");
        ShowMessageAndRetry(APPCONSTANTS.DOWNLOAD_FAILED_MSG);
    }

    private void ShowMessageAndRetry(string message)
    {
        SetMessage(message);
        StartRoutine(RetryLater(), nameof(RetryLater));
    }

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
        yield return Wait.Seconds(1f);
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
