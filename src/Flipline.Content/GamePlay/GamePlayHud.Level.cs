/*
 * These builders run from Build in the other half of the class and fill the fields below, which
 * stay null until then. Each dialog starts hidden, and the field kept for it is the full-screen
 * cover, not the card, so showing or hiding that one object takes dim and card together. AddClicks
 * comes last of all: it walks the finished screens and adds a sound call to the buttons it finds
 * there.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

// The settings dialog, the revive dialog, the coin pick-up pop, and the click every button makes.
internal sealed partial class GamePlayHud
{
    public SceneObject HudRoot = null!, DialogRoot = null!, CoinPop = null!;
    public UiButton Skip = null!, Continue = null!;
    public SceneObject Settings = null!;
    public UiImage MusicImage = null!, SoundImage = null!;
    public Sprite SwitchOn = null!, SwitchOff = null!;
    public SceneObject RevivePanel = null!, ReviveOffers = null!, MoreCoins = null!, FreeRevive = null!, CoinRevive = null!;
    public UiText ReviveTimer = null!, ReviveCoins = null!;
    public UiImage ReviveBar = null!;
    public UiButton ReviveWatch = null!, ReviveCancel = null!;

    private void BuildCoinPop(Canvas hud)
    {
        var pop = Ui.CreateImage("CoinAnimation", hud, Color.White, _look.Coin);
        // Measured from the same top-left corner as the coin bar, whose chip is placed at x 436,
        // so the coin pops out of that chip. The pivot is the middle, which keeps the coin centred
        // on the point.
        pop.Rect!.Place(new Vector2(0f, 1f), new Vector2(470, -52), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        pop.RaycastTarget = false;
        var rise = pop.Owner.AddComponent<PopAndHide>();
        rise.rise = 70f;
        CoinPop = pop.Owner;
        var sound = pop.Owner.AddComponent<Engine.Audio.AudioSource>();
        sound.Clip = GameSounds.Get(GameSounds.CoinPickup);
        sound.PlayOnStart = true;
        CoinPop.SetActive(false);
    }

    private void BuildSettings(Canvas canvas)
    {
        // Both sprites must exist before the rows are made, because SwitchRow puts SwitchOn on its
        // button.
        SwitchOn = SwitchSprite(true);
        SwitchOff = SwitchSprite(false);
        var card = Dialog("Settings", canvas, "SETTINGS", new Vector2(560, 400), out _);
        MusicImage = SwitchRow(card, "MUSIC", 60, nameof(Gameplay.toggleMusic));
        SoundImage = SwitchRow(card, "SOUND", -40, nameof(Gameplay.toggleSound));
        // Volumes, graphics, window and the key map are on the full settings screen.
        FooterButton("Button_AllSettings", card, GamePlayLook.Steer, "MORE", 28, -110, 180, FullSettings, nameof(SettingsScreen.Open));
        FooterButton("Button_Close", card, GamePlayLook.Go, "CLOSE", 28, 110, 180, _g, nameof(Gameplay.HideSettings));
        // Dialog returns the card; its parent is the cover that was hidden.
        Settings = card.Owner.Transform.Parent!.Owner;
    }

    /// <summary>
    /// Makes a label and a switch on one line, with y counted from the card's middle. The returned
    /// image is the button's own, so swapping its sprite between SwitchOn and SwitchOff changes
    /// what the player sees. A new row shows "on" whatever the setting is.
    /// </summary>
    private UiImage SwitchRow(UiImage card, string label, float y, string toggle)
    {
        var text = Label(label + "Label", card, label, 34, GamePlayLook.Cream, TextAlign.MiddleLeft);
        text.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(-110, y), new Vector2(220, 60));
        var button = Ui.CreateButton("Button_" + label, card, Color.White, SwitchOn);
        button.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(130, y), new Vector2(140, 64));
        button.OnClick.AddCall(PersistentCall.Of(_g, toggle));
        return button.Owner.GetComponent<UiImage>()!;
    }

    /// <summary>
    /// Paints a pill with a round knob. The corner radius of 32 is half the height, which makes the
    /// ends full half circles. The knob has radius 26, a rim of 6, and sits at x 108 for on and x
    /// 32 for off.
    /// </summary>
    private static Sprite SwitchSprite(bool on)
    {
        const int w = 140, h = 64;
        var p = new SpritePainter(w, h)
            .FillRoundedRect(0, 0, w, h, h / 2f, on ? GamePlayLook.Go : Color.FromHex("7A8296"))
            .FillCircle(on ? w - h / 2f : h / 2f, h / 2f, h / 2f - 6, Color.White);
        return p.ToSprite(on ? "GamePlay Switch On" : "GamePlay Switch Off");
    }

    private void BuildRevive(Canvas canvas)
    {
        var card = Dialog("RevivePanel", canvas, "REVIVE?", new Vector2(700, 470), out _);
        RevivePanel = card.Owner.Transform.Parent!.Owner;

        ReviveTimer = Label("ReviveTimer", card, "00:10", 44, GamePlayLook.Cream);
        ReviveTimer.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(300, 56), new Vector2(0.5f, 1f));
        var barBack = Ui.CreateImage("ReviveBar", card, GamePlayLook.HudBack, _look.Pill);
        barBack.Type = ImageType.Sliced;
        barBack.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(520, 26), new Vector2(0.5f, 1f));
        barBack.RaycastTarget = false;
        ReviveBar = Ui.CreateImage("ReviveFill", barBack, GamePlayLook.Boost, _look.Pill);
        ReviveBar.Type = ImageType.Filled;
        ReviveBar.FillMethod = FillMethod.Horizontal;
        ReviveBar.FillOrigin = FillOrigin.Left;
        ReviveBar.FillAmount = 1f;
        // Inset by 3 on each side, so the dark pill behind stays visible as a rim while the fill
        // shrinks towards the left.
        ReviveBar.Rect!.Stretch(3, 3, 3, 3);
        ReviveBar.RaycastTarget = false;

        var coins = Ui.CreateImage("Coins", card, Color.White, _look.Coin);
        coins.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(-50, -210), new Vector2(40, 40), new Vector2(0.5f, 1f));
        coins.RaycastTarget = false;
        ReviveCoins = Label("ReviveCoinText", card, "0", 30, GamePlayLook.Gold, TextAlign.MiddleLeft);
        ReviveCoins.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(60, -210), new Vector2(160, 40), new Vector2(0.5f, 1f));

        // ReviveOffers and MoreCoins are two layers that cover the card and use the same strip,
        // 130 above its bottom. Show one at a time or the note lies over the buttons. GIVE UP
        // hangs on the card itself and so stays with either.
        var offers = Ui.CreateRect("ReviveOffers", card).Stretch();
        ReviveOffers = offers.Owner;
        ReviveWatch = OfferButton("Button_FreeRevive", offers, GamePlayLook.Go, "FREE (VIDEO)", -150, nameof(Gameplay.WatchVideoToRevive));
        FreeRevive = ReviveWatch.Owner;
        var coinRevive = OfferButton("Button_CoinRevive", offers, GamePlayLook.Gold.WithAlpha(1f), Gameplay.RevivePrice + " COINS", 150, nameof(Gameplay.OnReviveButtonPressed), false);
        CoinRevive = coinRevive.Owner;

        var more = Ui.CreateRect("MoreCoins", card).Stretch();
        MoreCoins = more.Owner;
        var note = Label("MoreCoinsText", more, "Not enough coins: " + Gameplay.RevivePrice + " are needed.", 28, GamePlayLook.Cream);
        note.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(600, 60), new Vector2(0.5f, 0f));
        MoreCoins.SetActive(false);

        ReviveCancel = FooterButton("Button_ReviveCancel", card, GamePlayLook.Stop, "GIVE UP", 26, 0, 200, _g, nameof(Gameplay.OnReviveCancel));
    }

    /// <summary>
    /// A null argument stores a call without a parameter, while false is a real value and is
    /// stored. So the video button calls its method bare, and the coin button calls
    /// OnReviveButtonPressed with false.
    /// </summary>
    private UiButton OfferButton(string name, UiRect parent, Color colour, string label, float x, string method, bool? argument = null)
    {
        var b = Button(name, parent, colour, label, 28);
        b.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(x, 130), new Vector2(270, 76), new Vector2(0.5f, 0f));
        b.OnClick.AddCall(argument is { } value ? PersistentCall.Of(_g, method, value) : PersistentCall.Of(_g, method));
        return b;
    }

    /// <summary>Every button clicks through the sound manager: the held ones when pressed, the others when clicked.</summary>
    public void AddClicks(SoundManager sounds)
    {
        // The skip button's canvas is listed by itself because it lies outside the HUD. Inactive
        // buttons must be included, since the dialogs are hidden by now. Call this once, after
        // Build: a second call would add a second click to each button, and buttons made later get
        // none.
        foreach (var root in new[] { HudRoot, DialogRoot, SkipButton.Transform.Parent!.Owner })
            foreach (var b in root.GetComponentsInChildren<UiButton>(includeInactive: true))
            {
                // A button with a stored press call is a held control, such as the pedals. Its
                // sound belongs at the start of the hold, not at the release.
                bool held = b.OnPress.PersistentCallCount > 0;
                (held ? b.OnPress : b.OnClick).AddCall(PersistentCall.Of(sounds, nameof(SoundManager.PlaySound), 0));
            }
    }
}
