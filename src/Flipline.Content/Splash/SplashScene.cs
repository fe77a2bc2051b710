/*
 * Describes the splash scene as code: Source wraps Build, which fills an empty scene with the ad
 * manager, the picture, the consent dialog, the splash timer and the exit dialog. The consent
 * script is the link between the parts, since BuildDialog gives it the dialog object and points
 * the buttons at its methods by name. The picture and the dialog sit on separate canvases, and the
 * picture takes no pointer input. Positions are offsets from an anchor, so pieces hung from the
 * top edge have negative y values.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>
/// The scene at the start of the game: the splash picture, the consent dialog with its script, the
/// splash timer and the ad manager, which lives on from here.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>Our privacy-policy page.</summary>
    public const string PrivacyPolicyAddress = "https://flipline.example/privacy";

    /// <summary>
    /// Names of the objects BuildDialog creates. DialogName belongs to the full-screen dim layer
    /// that holds the card, not to the card itself.
    /// </summary>
    public const string DialogName = "ConsentDialog";
    public const string YesName = "YesButton";
    public const string NoName = "NoButton";
    public const string DeclineName = "DeclineButton";
    public const string PrivacyPolicyName = "PrivacyPolicyButton";

    public const string Question =
        "Flipline is free because it shows adverts. May our advertising partners use data about how you play " +
        "to show you personalised adverts?";

    /// <summary>
    /// Build is passed as a delegate. Static initialisers run in textual order, so the colours
    /// below are not yet set when this line runs; Build may only be invoked after the class has
    /// finished initialising.
    /// </summary>
    public static SceneSource Source { get; } = new CodeSceneSource(Name, Build);

    private static readonly Color Panel = Color.FromHex("1F2A44F2");
    private static readonly Color PanelEdge = Color.FromHex("F6B93B");
    private static readonly Color Dim = Color.FromHex("0A0F1AB8");
    private static readonly Color Go = Color.FromHex("3DBE6A");
    private static readonly Color Stop = Color.FromHex("E2553F");
    private static readonly Color Neutral = Color.FromHex("5B6B8C");
    private static readonly Color Link = Color.FromHex("8CC4FF");
    private static readonly Color Muted = Color.FromHex("B8C2D9");

    /// <summary>
    /// The consent script has to exist before BuildDialog, which stores the dialog in it and binds
    /// the buttons to it.
    /// </summary>
    private static void Build(Scene scene)
    {
        // The ad manager first: the consent script starts its networks before the first frame.
        AdsContent.AddAdManager(scene);
        BuildPicture();
        var consent = new SceneObject("Consent", scene).AddComponent<ConsentScript>();
        consent.PrivacyPolicy = PrivacyPolicyAddress;
        BuildDialog(consent);
        new SceneObject("GameSplash", scene).AddComponent<GameSplash>();
        ExitDialog.Add(scene);
    }

    /// <summary>
    /// Pieces are created from back to front: sky, stars, glow, hills, bike, then the texts.
    /// </summary>
    private static void BuildPicture()
    {
        var canvas = Ui.CreateCanvas("SplashCanvas");

        // The sky picture is only four pixels wide, but every row is a single colour, so
        // stretching it sideways shows no distortion.
        var sky = Ui.CreateImage("Sky", canvas, Color.White, SplashPictures.Sky());
        sky.Rect!.Stretch();

        // Anchored from 0.55 of the height to the top, so the stars keep to the upper 45% on any
        // screen size.
        var stars = Ui.CreateImage("Stars", canvas, Color.White, SplashPictures.Stars());
        stars.Rect!.AnchorMin = new Vector2(0, 0.55f);
        stars.Rect.AnchorMax = Vector2.One;

        // The glow is painted white and gets its gold from the tint here. Its position (230, 330)
        // lies near the middle of the bike's box, at x 190 and y 170 + 304 / 2 = 322, so move the
        // two together.
        var glow = Ui.CreateImage("Glow", canvas, SplashPictures.Gold.WithAlpha(0.55f), SplashPictures.Glow());
        glow.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(230, 330), new Vector2(620, 620));

        // The anchors span the full width and the size delta adds 0 to it, so the hills follow the
        // canvas width at a fixed height of 330.
        var hills = Ui.CreateImage("Hills", canvas, Color.White, SplashPictures.Hills());
        hills.Rect!.AnchorMin = Vector2.Zero;
        hills.Rect.AnchorMax = new Vector2(1, 0);
        hills.Rect.Pivot = new Vector2(0.5f, 0);
        hills.Rect.SizeDelta = new Vector2(0, 330);

        // The box is 0.8 of the 620 by 380 painting, which gives 496 by 304 and keeps its
        // proportions.
        var bike = Ui.CreateImage("Bike", canvas, Color.White, SplashPictures.Bike());
        bike.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(190, 170), new Vector2(496, 304), new Vector2(0.5f, 0f));
        bike.PreserveAspect = true;

        var title = Ui.CreateText("Title", canvas, "Flipline", 128, SplashPictures.Cream);
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(1000, 150), new Vector2(0.5f, 1f));
        title.ShadowColor = new Color(0, 0, 0, 0.55f);
        title.ShadowOffset = new Vector2(5, -5);
        var tagline = Ui.CreateText("Tagline", canvas, "STUNT BIKE", 34, SplashPictures.Gold);
        tagline.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(800, 46), new Vector2(0.5f, 1f));
        tagline.ShadowColor = new Color(0, 0, 0, 0.45f);

        var loading = Ui.CreateText("Starting", canvas, "STARTING…", 24, Muted);
        loading.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(600, 34), new Vector2(0.5f, 0f));

        // This must stay last: it reaches only graphics that already exist, and one added
        // afterwards would keep its own raycast setting.
        foreach (var graphic in canvas.Owner.GetComponentsInChildren<UiGraphic>()) graphic.RaycastTarget = false;
    }

    private static void BuildDialog(ConsentScript consent)
    {
        var canvas = Ui.CreateCanvas("ConsentCanvas", 30);
        canvas.Modal = true;

        var dim = Ui.CreateImage(DialogName, canvas, Dim);
        dim.Rect!.Stretch();
        // The card and everything on it are children of the dim layer, so this one reference
        // covers the whole dialog.
        consent.dialog = dim.Owner;

        // The card and the three answer buttons share this sprite. The frame below repeats its
        // size and its radius of 18 so that the corners line up.
        var round = Sprites.RoundedRect(64, 64, 18, "Consent Round");
        var card = Ui.CreateImage("Card", dim, Panel, round);
        card.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(760, 480));
        var edge = Ui.CreateImage("Edge", card, PanelEdge, Sprites.RoundedFrame(64, 64, 18, 4, "Consent Frame"));
        edge.Rect!.Stretch();
        edge.RaycastTarget = false;

        var title = Ui.CreateText("Title", card, "PERSONALISED ADVERTS?", 42, SplashPictures.Gold);
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(700, 60), new Vector2(0.5f, 1f));
        // The vertical fit is tight. The question runs from 100 to 230 below the card's top, the
        // note from 232 to 288, and the buttons start at 480 - 106 - 70 = 304, so longer text
        // needs a taller card.
        var question = Ui.CreateText("Question", card, Question, 27, SplashPictures.Cream);
        question.Wrap = true;
        question.LineSpacing = 1.1f;
        question.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(660, 130), new Vector2(0.5f, 1f));
        var note = Ui.CreateText("Note", card, "Decline asks again at the next start. How we use data is set out in our privacy policy.", 20, Muted);
        note.Wrap = true;
        note.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -232), new Vector2(660, 56), new Vector2(0.5f, 1f));

        // Centres 230 apart with buttons 200 wide leave gaps of 30, and the row spans 660, the
        // same width as the question.
        var yes = DialogButton(YesName, card, Go, round, "YES", "Y / Enter", -230, consent, nameof(ConsentScript.Yes));
        var no = DialogButton(NoName, card, Stop, round, "NO", "N", 0, consent, nameof(ConsentScript.No));
        var decline = DialogButton(DeclineName, card, Neutral, round, "DECLINE", "Esc", 230, consent, nameof(ConsentScript.Decline));

        var policy = Ui.CreateButton(PrivacyPolicyName, card, Color.Clear, null, "Privacy policy (P)", 22, Link);
        policy.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(300, 40), new Vector2(0.5f, 0f));
        policy.OnClick.AddCall(PersistentCall.Of(consent, nameof(ConsentScript.openPrivacyPolicy)));
        // The width of 196 is set by hand and does not follow the label, so a new text or font
        // size needs a new width.
        var underline = Ui.CreateImage("Underline", policy, Link.WithAlpha(0.8f));
        underline.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(196, 2), new Vector2(0.5f, 0f));
        underline.RaycastTarget = false;

        // The key map takes references to the buttons, so it is filled in once all four exist.
        var keys = consent.Owner.AddComponent<ConsentKeyMap>();
        keys.yes = yes;
        keys.no = no;
        keys.decline = decline;
        keys.privacyPolicy = policy;
    }

    /// <summary>
    /// Binds the click to a method of the consent script by its name; callers pass nameof, so a
    /// rename carries through. The key hint is only drawn text, and changing it does not change
    /// which key works.
    /// </summary>
    private static UiButton DialogButton(string name, UiImage card, Color color, Sprite round, string label, string keyHint, float x,
        ConsentScript consent, string method)
    {
        var button = Ui.CreateButton(name, card, color, round, label, 30, SplashPictures.Cream);
        button.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(x, 106), new Vector2(200, 70), new Vector2(0.5f, 0f));
        button.OnClick.AddCall(PersistentCall.Of(consent, method));
        // Hangs from the button's lower edge, covering 98 down to 74 above the card's bottom,
        // which clears the policy link, whose top is at 18 + 40 = 58.
        var hint = Ui.CreateText("KeyHint", button, keyHint, 17, Muted);
        hint.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(200, 24), new Vector2(0.5f, 1f));
        hint.RaycastTarget = false;
        return button;
    }
}
