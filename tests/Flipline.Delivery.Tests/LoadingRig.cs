using Flipline.Content;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.Storage;
using Flipline.Game;

namespace Flipline.Delivery.Tests;

/// <summary>
/// The loading scene in a headless director with saved progress and a download cache in
/// the given folder, pointed at the given server. It records every message the
/// scene shows and every value of the progress bar while the game bundle downloads.
/// </summary>
internal sealed class LoadingRig : IDisposable
{
    public const string MainMenuStandIn = "MainMenu";

    public LoadingRig(string folder, string serverUrl, bool withMainMenu = false)
    {
        Paths = new AppPaths(Path.Combine(folder, "data"), Path.Combine(folder, "cache"), Path.Combine(folder, "state"), Path.Combine(folder, "pictures"));
        Host = new HeadlessHost();
        var d = Director;
        d.SetService(Paths);
        Store = SavedProgress.Attach(d, Paths);
        BundleRegistry.For(d).Options = Shared.Options;
        Delivery = ContentDelivery.For(d);
        Delivery.ServerUrl = serverUrl;
        d.Catalog.AddToBuildList(new CodeSceneSource("Splash", _ => { }));
        d.Catalog.AddToBuildList(LoadingScene.Source);
        if (withMainMenu) d.Catalog.AddToBuildList(new CodeSceneSource(MainMenuStandIn, s => _ = new SceneObject("Menu", s)));
        Assert.True(d.LoadSceneNow(LoadingScene.Name));
        Script = Find.ObjectOfType<AssetsLoadingScript>()!;
        Assert.NotNull(Script);
    }

    public HeadlessHost Host { get; }
    public Director Director => Host.Director;
    public AppPaths Paths { get; }
    public SavedProgress Store { get; }
    public ContentDelivery Delivery { get; }
    public AssetsLoadingScript Script { get; }

    /// <summary>Each distinct message in the order shown, with the game time it appeared.</summary>
    public List<(string Text, double Time)> Messages { get; } = new();

    public List<float> BarValues { get; } = new();
    public List<string> Percentages { get; } = new();

    public string Message => Script.ShowText!.Text;
    public Bundle? Bundle => AssetsLoadingScript.assetBundle;
    public string SavedHash => Store.GetString(APPCONSTANTS.AS_BUNDLE_HASH, "");

    public bool Run(Func<bool> done, double seconds = 20) => Frames.Pump(Host, done, seconds, Record);

    /// <summary>Runs frames covering this much game time.</summary>
    public void RunFor(double gameSeconds)
    {
        var end = Director.Clock.Time + gameSeconds;
        Assert.True(Run(() => Director.Clock.Time >= end), "game time did not advance");
    }

    private void Record()
    {
        if (!Script.IsAttached || Script.IsDestroyed) return;
        var text = Message;
        if (text.Length > 0 && (Messages.Count == 0 || Messages[^1].Text != text)) Messages.Add((text, Director.Clock.Time));
        var bar = Script.FillBar!.Value;
        if (BarValues.Count == 0 || BarValues[^1] != bar) BarValues.Add(bar);
        var pct = Script.percentage!.Text;
        if (Percentages.Count == 0 || Percentages[^1] != pct) Percentages.Add(pct);
    }

    public void PressDownload()
    {
        Director.MakeCurrent();
        Assert.True(Script.downloadButton!.Press(), "the download button could not be pressed");
    }

    public void Dispose() => Host.Dispose();
}
