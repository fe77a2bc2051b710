using Flipline.Engine.Assets;
using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>The asset server's address, the names of its files, the saved key of the bundle hash and the loading messages.</summary>
public static class APPCONSTANTS
{
    /// <summary>
    /// The asset server's base address, ending with "/": the program's setting (its embedded server
    /// or --asset-server), kept per running director.
    /// </summary>
    public static string SERVER_URL => Director.Current is { } d ? ContentDelivery.For(d).ServerUrl : ContentDelivery.DefaultServerUrl;

    public static readonly string AS_BUNDLE_NAME = "gameplay";
    public static readonly string AS_BUNDLE_STRING = "AssetBundles";
    public static readonly string AS_BUNDLE_HASH = "AssetBundleHash";
    public static readonly string AS_BUNDLE_MANIFEST_STRING = "AssetBundleManifest";
    public static readonly string AS_BUNDLE_HASH_DEF_VAL = "";
    public static readonly string AS_BUNDLE_VERSION_FILE_NAME = "Version.txt";

    public static readonly string NO_INTERNET_CONNECTION_MSG = "UNABLE TO CONNECT TO INTERNET. CHECK YOUR INTERNET FOR DOWNLOADING GAME ASSETS.";
    public static readonly string DOWNLOADING_GAME_ASSETS_MSG = "DOWNLOADING GAME ASSETS.";
    public static readonly string NOT_COMPATIBLE_ASSET_BUNDLE_AVAILABLE = "YOU HAVE TO UPDATE YOUR APP, PLEASE UPDATE IT TO PLAY THE GAME.";
    public static readonly string OUTDATED_APP_VERSION_MSG = "YOU ARE PLAYING THE OUTDATED APP VERSION, PLEASE GO TO PLAYSTORE TO ENJOY NEW FEATURES.";
    public static readonly string DOWNLOADING_GAME_ASSETS_MSG_NEW_AS_BUNDLE = "A NEW VERSION IS AVAILABLE, DOWNLOADING.";

    /// <summary>Shown when, while online, the manifest or the game bundle cannot be had; the download is tried again after 2 s.</summary>
    public static readonly string DOWNLOAD_FAILED_MSG = "UNABLE TO DOWNLOAD GAME ASSETS. TRYING AGAIN.";

    /// <summary>Shown, with the folder and the reason, when the program cannot write its files; the download is tried again after 2 s.</summary>
    public static readonly string FOLDER_NOT_WRITABLE_MSG = "GAME FILES CANNOT BE WRITTEN TO {0}.";

    /// <summary>Shown, with the reason, when there is no asset server to download from and nothing usable is cached.</summary>
    public static readonly string NO_ASSET_SERVER_MSG = "THE GAME ASSETS CANNOT BE SERVED: {0}.";

    public static readonly bool IS_LOG_ENABLED = true;
}
