/*
 * Builds the download screen in code and decides where the game goes after it. Build lays out the
 * canvas first, then creates one AssetsLoadingScript, hands it references to the texts, bar and
 * buttons, and points both buttons at its LoadDLCButton method. The loader does the work from then
 * on, writing through those references. LoadingSceneSettings is read once, while the scene is
 * being built, so a run that wants to skip the menu has to set NextScene before that.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>Where the loading scene goes once the game bundle is ready; the App sets it for a run that starts a level.</summary>
public sealed class LoadingSceneSettings
{
    /// <summary>A scene to load by name instead of the main menu's build position (empty: the build position).</summary>
    public string NextScene { get; set; } = "";

    public static LoadingSceneSettings For(Director director) => RunState<LoadingSceneSettings>.For(director);
}

/// <summary>
/// The loading scene: the game-bundle download with its button, message line, progress bar,
/// percentage and a few tips.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    /// <summary>The main menu's place in the build list, where the loading scene moves on to.</summary>
    public const int MainMenuBuildIndex = 2;

    public static SceneSource Source { get; } = new CodeSceneSource(Name, Build);

    /// <summary>
    /// Build makes one text line for each entry, in this order, 38 units apart in a box 190 high.
    /// Five entries fill it exactly (5 × 38 = 190), so a sixth would start at the box's lower edge
    /// unless the box grows too.
    /// </summary>
    public static readonly string[] Tips =
    {
        "HOLD THE THROTTLE ON A RAMP TO CLEAR THE GAP.",
        "LEAN BACK IN THE AIR FOR A BACK FLIP.",
        "PASS A RESET POINT SO A REVIVE PUTS YOU BACK THERE.",
        "EVERY COMPLETED LEVEL PAYS 100 COINS.",
        "BUY NEW BIKES IN THE GARAGE.",
    };

    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Dim = new(0.70f, 0.76f, 0.86f);
    private static readonly Color Accent = new(1f, 0.80f, 0.20f);

    private static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("LoadingCanvas");

        var backdrop = Ui.CreateImage("Background", canvas, Color.White,
            Sprites.Gradient(8, 256, new Color(0.10f, 0.16f, 0.30f), new Color(0.03f, 0.04f, 0.09f), "LoadingBackdrop"));
        backdrop.Rect!.Stretch();
        backdrop.RaycastTarget = false;

        var title = Ui.CreateText("Title", canvas, "FLIPLINE", 84, Ink);
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 110), new Vector2(0.5f, 1f));
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        var subtitle = Ui.CreateText("Subtitle", canvas, "GAME ASSETS", 30, Accent);
        subtitle.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(900, 44), new Vector2(0.5f, 1f));

        var tips = Ui.CreateRect("Instructions", canvas);
        tips.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1000, 190));
        var instructions = new List<UiText>();
        for (int i = 0; i < Tips.Length; i++)
        {
            var tip = Ui.CreateText($"Instruction{i + 1}", tips, Tips[i], 22, Dim);
            // Both anchor and pivot are the top centre, so the offset is the line's upper edge.
            // The fifth tip (i = 4) starts at -152 and, being 34 high, ends at -186, just inside
            // the box.
            tip.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -i * 38), new Vector2(1000, 34), new Vector2(0.5f, 1f));
            tip.RaycastTarget = false;
            instructions.Add(tip);
        }

        var button = Ui.CreateButton("DownloadButton", canvas, new Color(0.18f, 0.62f, 0.30f),
            Sprites.RoundedRect(64, 64, 16, "LoadingButton"), "DOWNLOAD", 34, Ink);
        button.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(340, 84));

        var message = Ui.CreateText("Message", canvas, "", 26, Accent);
        message.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 185), new Vector2(1160, 70));
        message.RaycastTarget = false;

        var reason = Ui.CreateText("Reason", canvas, "", 20, Dim);
        reason.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1160, 30));
        reason.RaycastTarget = false;

        var bar = Ui.CreateSlider("ProgressBar", canvas, new Color(0.16f, 0.20f, 0.30f), new Color(0.25f, 0.78f, 0.40f),
            Sprites.RoundedRect(32, 32, 10, "LoadingBar"));
        // The bar is 900 wide and centred at x = -40, so it ends at 410. The percentage hangs by
        // its left edge at 430 on the same height, which leaves a gap of 20; move or widen the two
        // together.
        bar.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(-40, 120), new Vector2(900, 30), new Vector2(0.5f, 0.5f));
        // The slider only displays progress, so the player must not be able to drag it.
        bar.Interactable = false;

        var percent = Ui.CreateText("Percentage", canvas, "0%", 30, Ink, TextAlign.MiddleLeft);
        percent.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(430, 120), new Vector2(140, 40), new Vector2(0f, 0.5f));
        percent.RaycastTarget = false;

        var loader = new SceneObject("AssetsLoading", scene).AddComponent<AssetsLoadingScript>();
        loader.Instructions = instructions;
        loader.ShowText = message;
        loader.FillBar = bar;
        loader.percentage = percent;
        loader.downloadButton = button;
        loader.reasonText = reason;
        loader.nextBuildIndex = MainMenuBuildIndex;
        // With no settings service, or an empty name, nextScene is "" and the loader is left with
        // nextBuildIndex, the main menu.
        loader.nextScene = scene.Director.GetService<LoadingSceneSettings>()?.NextScene ?? "";
        // A named scene also starts the loader without waiting for the button: "GamePlay" gives
        // true, "" gives false.
        loader.startAtOnce = loader.nextScene.Length > 0;

        button.OnClick.AddCall(PersistentCall.Of(loader, nameof(AssetsLoadingScript.LoadDLCButton)));

        // Shown after repeated failures, below the bar, clear of the messages.
        var retry = Ui.CreateButton("RetryButton", canvas, new Color(0.18f, 0.62f, 0.30f),
            Sprites.RoundedRect(64, 64, 16, "LoadingButton"), "RETRY", 30, Ink);
        retry.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(240, 64), new Vector2(0.5f, 0f));
        retry.OnClick.AddCall(PersistentCall.Of(loader, nameof(AssetsLoadingScript.LoadDLCButton)));
        // Starts hidden; the loader gets the reference below so that it can bring the button up.
        retry.Owner.SetActive(false);
        loader.retryButton = retry;
        // Comes after the canvas's other children because the focus frame has to stay the last
        // child. DOWNLOAD is the button focused first.
        KeyFocusFrame.Add(canvas, button);
        ExitDialog.Add(scene);
    }
}
