/*
 * Build creates the canvases in code and leaves the parts that other code needs in public fields.
 * Small helpers (Chip, Round, Pedal, Dialog, FooterRow, Button, Label) give controls their shared
 * look, and the Build methods place them and store calls by method name, mostly on the Gameplay
 * object passed to the constructor. The class shows no dialog itself: it builds them hidden, and
 * others switch the kept objects on. Canvases stack by number: HUD 10, intro 15, dialogs 20, full
 * settings 25.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>
/// The gameplay scene's screens, laid out for 1280×720 and scaled with the window: the riding HUD
/// (driving buttons, booster bar, checkpoint counter, timer, coins, pause, map) and the dialogs
/// (loading, objective, complete, failed, pause, level selection). Every control is a real button
/// whose calls are stored in the scene; the key map presses the same buttons.
/// </summary>
internal sealed partial class GamePlayHud
{
    /// <summary>
    /// These become the names of the button objects, so code that looks a control up by name should
    /// use the constants.
    /// </summary>
    public const string ThrottleName = "Button_Throttle";
    public const string BrakeName = "Button_Brake";
    public const string LeftName = "Button_Left";
    public const string RightName = "Button_Right";
    public const string BoosterName = "Button_Booster";
    public const string PauseName = "Button_Pause";
    public const string GoName = "Button_Go";

    private readonly GamePlayLook _look;
    /// <summary>
    /// Target of most stored calls. They name a method as text, so a method used here must keep a
    /// signature that fits the stored argument.
    /// </summary>
    private readonly Gameplay _g;

    /// <summary>
    /// Null until Build has run, despite the non-nullable types; the constructor does not fill
    /// them.
    /// </summary>
    public SceneObject BikeButtons = null!, StuntsButtons = null!, MapCanvas = null!, CoinBar = null!, SkipButton = null!;
    public UiButton Throttle = null!, Brake = null!, Left = null!, Right = null!, Booster = null!, Pause = null!;
    public UiButton Go = null!, CompleteNext = null!, FailedRestart = null!, Resume = null!, SelectionBack = null!;
    public UiImage BoosterFill = null!;
    public UiText TimeLabel = null!, CounterLabel = null!, CoinText = null!, ObjectiveText = null!, ObjectiveTitle = null!;
    public SceneObject Loading = null!, Objective = null!, Complete = null!, Failed = null!, PauseMenu = null!, Selection = null!, Cards = null!;
    public SceneObject Appreciation = null!, Flip180 = null!, BunnyHop = null!;
    public UiButton FlipButton = null!, TurnButton = null!, HopButton = null!;
    public UiButton[] Tiers = null!;
    public LevelMap Map = null!;
    public SettingsScreen FullSettings = null!;
    public UiText SpeedLabel = null!;
    public ObjectiveHeading ObjectiveHeading = null!;

    /// <summary>
    /// Keeps the two references and creates nothing, so the object can exist before the scene's
    /// screens do.
    /// </summary>
    public GamePlayHud(GamePlayLook look, Gameplay gameplay)
    {
        _look = look;
        _g = gameplay;
    }

    /// <summary>
    /// The order matters in two places. BuildSpeed hangs its chip on BikeButtons, which
    /// BuildDriving creates, and the settings dialog's MORE button calls FullSettings, so that
    /// panel must be made before BuildSettings. The number of level cards and the opener of the
    /// exit dialog come from the caller.
    /// </summary>
    public void Build(int cards, ExitDialogOpener quit)
    {
        var hud = Ui.CreateCanvas("HUD", 10);
        BuildTopBar(hud);
        BuildDriving(hud);
        BuildStunts(hud);
        BuildMap(hud);
        BuildSpeed();

        // The first good sprite is just a start value; AppreciationText holds both sprite lists,
        // praise and blame, to choose from. The image starts hidden.
        var appreciation = Ui.CreateImage("Appreciation", hud, Color.White, _look.Good[0]);
        appreciation.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        appreciation.RaycastTarget = false;
        var praise = appreciation.Owner.AddComponent<AppreciationText>();
        praise.Good = _look.Good;
        praise.Bad = _look.Bad;
        Appreciation = appreciation.Owner;
        Appreciation.SetActive(false);

        // The skip button lives on a canvas of its own: the intro hides the riding HUD around it.
        var intro = Ui.CreateCanvas("Cutscene", 15);
        Skip = Button("Button_Skip", intro, GamePlayLook.Neutral, "SKIP INTRO", 24);
        Skip.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(220, 56), new Vector2(0.5f, 0f));
        SkipButton = Skip.Owner;
        // HudRoot covers the riding HUD but not the skip button, so hiding it during the intro
        // leaves the way to skip on screen.
        HudRoot = hud.Owner;
        BuildCoinPop(hud);

        // Above the dialogs: it opens over the pause dialog.
        FullSettings = SettingsPanel.Build(Ui.CreateCanvas("FullSettings", 25), _look);

        var dialogs = Ui.CreateCanvas("Dialogs", 20);
        DialogRoot = dialogs.Owner;
        BuildObjective(dialogs);
        BuildComplete(dialogs);
        BuildFailed(dialogs);
        BuildPause(dialogs, quit);
        BuildSettings(dialogs);
        BuildRevive(dialogs);
        BuildSelection(dialogs, cards);
        BuildLoading(dialogs);
    }

    // ---- HUD --------------------------------------------------------------------------

    private void BuildTopBar(Canvas hud)
    {
        // The chips stand in a row with gaps of 16: 24 + 190 + 16 = 230, and 230 + 190 + 16 = 436.
        // Widening one means moving those to its right.
        var timer = Chip("TimerPanel", hud, new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(190, 64), _look.Clock);
        TimeLabel = Label("TimeText", timer, "00:00", 38, GamePlayLook.Cream, TextAlign.MiddleLeft);
        // The icon takes 14 to 58 from the left edge, so the text starts at 70 and keeps 8 free on
        // the right. The other two chips use the same insets.
        TimeLabel.Rect!.Stretch(70, 0, 8, 0);
        var t = TimeLabel.Owner.AddComponent<Game.Timer>();
        t.timeField = TimeLabel;

        var counter = Chip("CheckPointPanel", hud, new Vector2(0f, 1f), new Vector2(230, -20), new Vector2(190, 64), _look.Flag);
        CounterLabel = Label("CheckPointText", counter, "0 / 0", 38, GamePlayLook.Cream, TextAlign.MiddleLeft);
        CounterLabel.Rect!.Stretch(70, 0, 8, 0);
        CounterLabel.Owner.AddComponent<CheckPointCounter>();

        // The coin sprite keeps its own colours; the clock and the flag are tinted gold.
        var coins = Chip("CoinBar", hud, new Vector2(0f, 1f), new Vector2(436, -20), new Vector2(170, 64), _look.Coin, tintIcon: false);
        CoinText = Label("CoinText", coins, "0", 38, GamePlayLook.Gold, TextAlign.MiddleLeft);
        CoinText.Rect!.Stretch(70, 0, 8, 0);
        CoinBar = coins.Owner;
    }

    /// <summary>The speed in km/h, bottom middle, with the driving buttons (so it hides when they do).</summary>
    private void BuildSpeed()
    {
        // Fails if BuildDriving has not run yet, as BikeButtons would still be null.
        var panel = BikeButtons.GetComponent<UiRect>()!;
        var chip = Ui.CreateImage("SpeedPanel", panel, GamePlayLook.HudBack, _look.Round);
        chip.Type = ImageType.Sliced;
        chip.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(170, 62), new Vector2(0.5f, 0f));
        chip.RaycastTarget = false;
        SpeedLabel = Label("SpeedText", chip, "0", 38, GamePlayLook.Cream, TextAlign.MiddleRight);
        // In the 170 wide chip the number gets 10 to 92 and the unit 98 to 164. The number is
        // aligned right, so it keeps its distance from the unit as digits are added.
        SpeedLabel.Rect!.Stretch(10, 0, 78, 0);
        var unit = Label("Unit", chip, "km/h", 20, GamePlayLook.Gold, TextAlign.MiddleLeft);
        unit.Rect!.Stretch(98, 0, 6, 0);
        chip.Owner.AddComponent<SpeedReadout>().label = SpeedLabel;
    }

    /// <summary>
    /// A HUD plate with an icon at its left. Pass tintIcon false for an icon that carries its own
    /// colours: white leaves them as painted. Plate and icon ignore the pointer, and the caller
    /// adds the text.
    /// </summary>
    private UiImage Chip(string name, Component parent, Vector2 anchor, Vector2 at, Vector2 size, Sprite icon, bool tintIcon = true)
    {
        var chip = Ui.CreateImage(name, parent, GamePlayLook.HudBack, _look.Round);
        chip.Type = ImageType.Sliced;
        chip.Rect!.Place(anchor, at, size);
        chip.RaycastTarget = false;
        var image = Ui.CreateImage("Icon", chip, tintIcon ? GamePlayLook.Gold : Color.White, icon);
        image.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 44), new Vector2(0f, 0.5f));
        image.RaycastTarget = false;
        return chip;
    }

    private void BuildDriving(Canvas hud)
    {
        var panel = Ui.CreateRect("BikeButtons", hud).Stretch();
        BikeButtons = panel.Owner;

        // Left and right spans 40 to 190 and 210 to 360 from the left edge; throttle and brake
        // mirror this from the right with 40 to 210 and 230 to 360. The gap of 20 keeps a thumb
        // from holding two at once. Steering stores -1 or 1 on press and 0 on release.
        Left = Pedal(LeftName, panel, _look.Left, GamePlayLook.Steer, new Vector2(0, 0), new Vector2(40, 36), 150,
            nameof(Gameplay.Steer), -1f, 0f);
        Right = Pedal(RightName, panel, _look.Right, GamePlayLook.Steer, new Vector2(0, 0), new Vector2(210, 36), 150,
            nameof(Gameplay.Steer), 1f, 0f);
        Throttle = Pedal(ThrottleName, panel, _look.Up, GamePlayLook.Go, new Vector2(1, 0), new Vector2(-40, 36), 170,
            nameof(Gameplay.Accelerate), 1f, 0f);
        // Gameplay.Brake takes a bool, while Pedal stores floats. Passing null makes Pedal skip
        // its calls, and the two lines below store true for press and false for release instead.
        Brake = Pedal(BrakeName, panel, _look.Down, GamePlayLook.Stop, new Vector2(1, 0), new Vector2(-230, 36), 130, null, 0, 0);
        Brake.OnPress.AddCall(PersistentCall.Of(_g, nameof(Gameplay.Brake), true));
        Brake.OnRelease.AddCall(PersistentCall.Of(_g, nameof(Gameplay.Brake), false));

        Booster = Round(BoosterName, panel, _look.Flame, GamePlayLook.Boost, new Vector2(1, 0), new Vector2(-60, 230), 112);
        // The booster fires per click; it is not a held control like the pedals.
        Booster.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.SpeedBooster)));
        var barBack = Ui.CreateImage("BoosterBar", panel, GamePlayLook.HudBack, _look.Pill);
        barBack.Type = ImageType.Sliced;
        barBack.Rect!.Place(new Vector2(1, 0), new Vector2(-184, 236), new Vector2(26, 100), new Vector2(1, 0));
        barBack.RaycastTarget = false;
        BoosterFill = Ui.CreateImage("BoosterFill", barBack, GamePlayLook.Boost, _look.Pill);
        BoosterFill.Type = ImageType.Filled;
        BoosterFill.FillMethod = FillMethod.Vertical;
        BoosterFill.FillOrigin = FillOrigin.Bottom;
        // Starts full. The fill drains downwards because its origin is the bottom, and the inset
        // of 4 leaves the dark pill as a rim.
        BoosterFill.FillAmount = 1f;
        BoosterFill.Rect!.Stretch(4, 4, 4, 4);
        BoosterFill.RaycastTarget = false;

        // The pause button is on the driving panel as well, so it disappears when BikeButtons is
        // hidden.
        Pause = Round(PauseName, panel, _look.PauseIcon, GamePlayLook.Neutral, new Vector2(1, 1), new Vector2(-24, -20), 68);
        Pause.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.PauseButtonPressed)));
    }

    /// <summary>A held control: its press and release calls are the same operation with two values.</summary>
    private UiButton Pedal(string name, Component parent, Sprite icon, Color colour, Vector2 anchor, Vector2 at, float size, string? method, float down, float up)
    {
        var b = Round(name, parent, icon, colour, anchor, at, size);
        if (method is not null)
        {
            b.OnPress.AddCall(PersistentCall.Of(_g, method, down));
            b.OnRelease.AddCall(PersistentCall.Of(_g, method, up));
        }
        return b;
    }

    /// <summary>
    /// A round, slightly see-through button whose icon is half its size: a 170 throttle gets an 85
    /// icon. Ring and icon lie over the disc and ignore the pointer, so the press lands on the
    /// button. The ring sprite is named after the button.
    /// </summary>
    internal UiButton Round(string name, Component parent, Sprite icon, Color colour, Vector2 anchor, Vector2 at, float size)
    {
        var b = Ui.CreateButton(name, parent, colour.WithAlpha(0.85f), _look.Disc);
        b.Rect!.Place(anchor, at, new Vector2(size, size));
        b.Colors.Pressed = new Color(0.7f, 0.7f, 0.7f);
        var ring = Ui.CreateImage("Ring", b, new Color(1, 1, 1, 0.55f), Sprites.Ring(128, 6, name + " Ring"));
        ring.Rect!.Stretch();
        ring.RaycastTarget = false;
        var image = Ui.CreateImage("Icon", b, Color.White, icon);
        image.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f));
        image.RaycastTarget = false;
        return b;
    }

    private void BuildStunts(Canvas hud)
    {
        var panel = Ui.CreateRect("StuntsButtons", hud).Stretch();
        StuntsButtons = panel.Owner;
        var flip = Button("Button_Flip", panel, GamePlayLook.Neutral.WithAlpha(0.85f), "FLIP", 22);
        // The row starts at y 210, above the steering pedals, which end at 36 + 150 = 186. The
        // three buttons are 96 wide with gaps of 10: x 40, 146 and 252.
        flip.Rect!.Place(new Vector2(0, 0), new Vector2(40, 210), new Vector2(96, 48));
        flip.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.DoAFlip360)));
        var turn = Button("Button_Flip180", panel, GamePlayLook.Neutral.WithAlpha(0.85f), "180", 22);
        turn.Rect!.Place(new Vector2(0, 0), new Vector2(146, 210), new Vector2(96, 48));
        turn.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.DoAFlip180)));
        // The objects of the 180 and hop buttons are kept as well as the buttons, so each can be
        // shown or hidden without the rest of the row.
        Flip180 = turn.Owner;
        var hop = Button("Button_BunnyHop", panel, GamePlayLook.Neutral.WithAlpha(0.85f), "HOP", 22);
        hop.Rect!.Place(new Vector2(0, 0), new Vector2(252, 210), new Vector2(96, 48));
        hop.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.DoABunnyHop)));
        BunnyHop = hop.Owner;
        (FlipButton, TurnButton, HopButton) = (flip, turn, hop);
    }

    private void BuildMap(Canvas hud)
    {
        var frame = Ui.CreateImage("MapCanvas", hud, GamePlayLook.HudBack, _look.Round);
        frame.Type = ImageType.Sliced;
        // Its offset of 110 from the right clears the pause button, which reaches 24 + 68 = 92
        // from that edge.
        frame.Rect!.Place(new Vector2(1, 1), new Vector2(-110, -20), new Vector2(200, 150));
        frame.RaycastTarget = false;
        // The tag lets other code find the map without a reference to this class.
        frame.Owner.Tag = GameConstants.MapTag;
        MapCanvas = frame.Owner;
        Map = frame.Owner.AddComponent<LevelMap>();
        Map.dot = _look.Dot;
    }

    // ---- dialogs ----------------------------------------------------------------------

    private UiImage Dialog(string name, Canvas canvas, string title, Vector2 size, out UiText titleText)
    {
        var dim = Ui.CreateImage(name, canvas, GamePlayLook.Dim);
        dim.Rect!.Stretch();
        var card = Ui.CreateImage("Card", dim, GamePlayLook.Panel, _look.Round);
        card.Type = ImageType.Sliced;
        card.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var edge = Ui.CreateImage("Edge", card, GamePlayLook.PanelEdge, _look.Frame);
        edge.Type = ImageType.Sliced;
        edge.Rect!.Stretch();
        edge.RaycastTarget = false;
        titleText = Label("Title", card, title, 48, GamePlayLook.Gold);
        titleText.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(size.X - 40, 64), new Vector2(0.5f, 1f));
        dim.Owner.SetActive(false);
        return card;
    }

    private void BuildObjective(Canvas canvas)
    {
        var card = Dialog("LevelObjective", canvas, "OBJECTIVE", new Vector2(680, 380), out ObjectiveTitle);
        ObjectiveTitle.FontSize = 40;
        ObjectiveText = Label("ObjectiveText", card, "", 30, GamePlayLook.Cream);
        ObjectiveText.Wrap = true;
        ObjectiveText.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 100));
        var details = Label("Details", card, "", 22, GamePlayLook.Gold);
        details.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(600, 34));
        // The heading component sits on the card and gets the title and details texts; the
        // objective text is left in its own field for other code to fill.
        ObjectiveHeading = card.Owner.AddComponent<ObjectiveHeading>();
        ObjectiveHeading.title = ObjectiveTitle;
        ObjectiveHeading.details = details;
        Go = Button(GoName, card, GamePlayLook.Go, "GO!", 36);
        Go.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(240, 72), new Vector2(0.5f, 0f));
        Go.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.HideObjectiveDialog)));
        Objective = card.Owner.Transform.Parent!.Owner;
    }

    private void BuildComplete(Canvas canvas)
    {
        var card = Dialog("LevelComplete", canvas, "LEVEL COMPLETE!", new Vector2(680, 440), out _);
        var starImages = new List<UiImage?>();
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.CreateImage($"Star {i + 1}", card, GamePlayLook.Gold, _look.StarIcon);
            // The middle star is larger and higher: 110 wide at y 70, against 86 at y 50 for its
            // neighbours. With centres 110 apart, 110 - 55 - 43 leaves 12 between them.
            star.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 110, i == 1 ? 70 : 50), new Vector2(i == 1 ? 110 : 86, i == 1 ? 110 : 86));
            star.RaycastTarget = false;
            starImages.Add(star);
        }
        var reward = Label("Reward", card, "+" + Gameplay.CoinsPerLevel + " COINS", 30, GamePlayLook.Cream);
        reward.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(400, 40));
        var time = Label("RideTime", card, "", 26, GamePlayLook.Gold);
        time.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(600, 36));
        // Element 0 is NEXT LEVEL, the first tuple; keep it first or CompleteNext points at
        // another button. Names such as Button_Restart and Button_Menu recur in other dialogs, so
        // a search by name has to start from the right dialog.
        CompleteNext = FooterRow(card,
            ("Button_Levels", GamePlayLook.Go, "NEXT LEVEL", 260, _g, nameof(Gameplay.NextLevelClicked)),
            ("Button_Restart", GamePlayLook.Steer, "REPLAY", 150, _g, nameof(Gameplay.RestartClicked)),
            ("Button_Menu", GamePlayLook.Neutral, "MENU", 150, _g, nameof(Gameplay.NextClicked)))[0];
        Complete = card.Owner.Transform.Parent!.Owner;
        // Placed on the cover, which is the object that gets shown, with the stars listed from
        // left to right.
        var record = Complete.AddComponent<CompleteRecord>();
        record.stars = starImages;
        record.timeText = time;
    }

    private void BuildFailed(Canvas canvas)
    {
        var card = Dialog("LevelFailed", canvas, "LEVEL FAILED", new Vector2(740, 360), out var title);
        title.Color = GamePlayLook.Stop;
        var reason = Label("Reason", card, "", 34, GamePlayLook.Gold);
        reason.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(580, 44));
        var note = Label("Note", card, "Keep the bike on its wheels and beat the clock.", 26, GamePlayLook.Cream);
        note.Wrap = true;
        note.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(620, 60));
        // FailReason sits on the cover and gets both texts, so it can replace the empty reason and
        // the default note with what ended the ride.
        var why = card.Owner.Transform.Parent!.Owner.AddComponent<FailReason>();
        why.title = reason;
        why.note = note;
        var buttons = FooterRow(card,
            ("Button_Continue", GamePlayLook.Boost, "CONTINUE", 190, _g, nameof(Gameplay.WatchVideoToContinue)),
            ("Button_Restart", GamePlayLook.Go, "TRY AGAIN", 200, _g, nameof(Gameplay.RestartClicked)),
            ("Button_Levels", GamePlayLook.Steer, "LEVELS", 140, _g, nameof(Gameplay.NextLevelClicked)),
            ("Button_Menu", GamePlayLook.Neutral, "MENU", 110, _g, nameof(Gameplay.MMClicked)));
        // These indexes follow the tuple order above. The row is 640 of buttons plus three gaps of
        // 14, so 682 of the card's 740; there is little room for another button.
        Continue = buttons[0];
        FailedRestart = buttons[1];
        Failed = card.Owner.Transform.Parent!.Owner;
    }

    private void BuildPause(Canvas canvas, ExitDialogOpener quit)
    {
        var card = Dialog("PauseMenu", canvas, "PAUSED", new Vector2(900, 700), out _);
        // The table takes 90 to 560 from the top of the 700 card, and the footer starts at 600. At
        // 20 a row, 470 holds 23 rows with the header; more key map rows need a taller area.
        var keys = Ui.CreateRect("Keys", card).Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(760, 470), new Vector2(0.5f, 1f));
        var table = card.Owner.Transform.Parent!.Owner.AddComponent<KeyTable>();
        var header = ("", "KEYS", "GAMEPAD");
        var rows = new[] { header }.Concat(GamePlayKeyMap.Rows).ToArray();
        for (int r = 0; r < rows.Length; r++)
        {
            var (action, key, pad) = rows[r];
            var colour = r == 0 ? GamePlayLook.Gold : GamePlayLook.Cream;
            float y = -r * 20f;
            // Columns run 0 to 250, 255 to 485 and 490 to 760, which uses up the full 760 of the
            // table.
            Cell(keys, action, 0, 250, y, colour);
            var k = Cell(keys, key, 255, 230, y, colour);
            var p = Cell(keys, pad, 490, 270, y, colour);
            // Every row but the header follows the player's bindings.
            if (r == 0) continue;
            // Since the header is skipped, the first key map row is the first entry in both lists,
            // and key and pad entries stay paired.
            table.keys.Add(k);
            table.pads.Add(p);
        }
        var buttons = FooterRow(card,
            ("Button_Resume", GamePlayLook.Go, "RESUME", 160, _g, nameof(Gameplay.ResumeButtonPressed)),
            ("Button_Settings", GamePlayLook.Boost, "SETTINGS", 160, _g, nameof(Gameplay.SettingsClicked)),
            ("Button_Restart", GamePlayLook.Steer, "RESTART", 150, _g, nameof(Gameplay.RestartClicked)),
            ("Button_Home", GamePlayLook.Neutral, "HOME", 120, _g, nameof(Gameplay.HomeClicked)),
            ("Button_Quit", GamePlayLook.Stop, "QUIT", 110, quit, nameof(ExitDialogOpener.Open)));
        Resume = buttons[0];
        PauseMenu = card.Owner.Transform.Parent!.Owner;
    }

    /// <summary>Buttons along the bottom edge of a dialog card, centred as a row with room to the border.</summary>
    private UiButton[] FooterRow(Component card, params (string Name, Color Colour, string Label, float Width, Component Target, string Method)[] buttons)
    {
        const float gap = 14f;
        // The complete dialog as an example: 260 + 150 + 150 and two gaps give 588, so x starts at
        // -294. The centres come out at -164, 55 and 219, and the last button ends at 294, as far
        // right as the row began on the left.
        float total = buttons.Sum(b => b.Width) + gap * (buttons.Length - 1);
        float x = -total / 2;
        var made = new UiButton[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // The target travels with each button because not all of them call Gameplay: QUIT goes
            // to the exit dialog's opener.
            var (name, colour, label, width, target, method) = buttons[i];
            made[i] = FooterButton(name, card, colour, label, 28, x + width / 2, width, target, method);
            x += width + gap;
        }
        return made;
    }

    private void BuildSelection(Canvas canvas, int cardCount)
    {
        var card = Dialog("LevelSelection", canvas, "CHOOSE A LEVEL", new Vector2(1000, 560), out _);
        string[] tiers = { "EASY", "MEDIUM", "HARD", "IMPOSSIBLE" };
        Tiers = new UiButton[tiers.Length];
        for (int i = 0; i < tiers.Length; i++)
        {
            var b = Button($"Button_{tiers[i]}", card, GamePlayLook.Steer, tiers[i], 24);
            // The factor i - 1.5 centres four buttons: -315, -105, 105 and 315. A fifth tier would
            // need 2 in place of 1.5 and a wider card.
            b.Rect!.Place(new Vector2(0.5f, 1f), new Vector2((i - 1.5f) * 210, -100), new Vector2(196, 54), new Vector2(0.5f, 1f));
            b.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.LevelDifficultyButtonPressed), i));
            Tiers[i] = b;
        }
        var cards = Ui.CreateRect("Levels", card);
        cards.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 270));
        // The tween slides the cards in to where they rest: the middle of the card.
        Cards = cards.Owner;
        // CardRecordView adds one time label and three stars per card to this component, so its
        // lists follow the card order, with three stars to each label.
        var records = card.Owner.Transform.Parent!.Owner.AddComponent<CardRecords>();
        for (int i = 0; i < cardCount; i++)
        {
            // Ten cards make a tier, and tiers share the same ten places in two rows of five.
            // Index 17 gives j = 7: third column, x 0, lower row at y -80.
            int j = i % 10;
            var b = Button($"Level {i + 1}", cards, GamePlayLook.Go, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40);
            b.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2((j % 5 - 2) * 170, j < 5 ? 45 : -80), new Vector2(150, 110));
            // The stored argument counts from zero while name and label count from one: "Level 18"
            // passes 17.
            b.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.LevelSelected), i));
            var lockIcon = Ui.CreateImage("Lock", b, new Color(1, 1, 1, 0.9f), _look.LockIcon);
            lockIcon.Rect!.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(34, 34), new Vector2(1, 1));
            lockIcon.RaycastTarget = false;
            CardRecordView.Add(b, records, _look.StarIcon);
            // The easy tier shows first.
            if (i >= 10) b.Owner.SetActive(false);
        }
        SelectionBack = Button("Button_Back", card, GamePlayLook.Neutral, "BACK", 28);
        SelectionBack.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(200, 64), new Vector2(0.5f, 0f));
        SelectionBack.OnClick.AddCall(PersistentCall.Of(_g, nameof(Gameplay.BackToLevelComplete)));
        Selection = card.Owner.Transform.Parent!.Owner;
    }

    /// <summary>
    /// Not made with Dialog, as it needs neither card nor title: an opaque-looking sheet over the
    /// canvas with one text, kept by its own object.
    /// </summary>
    private void BuildLoading(Canvas canvas)
    {
        var back = Ui.CreateImage("LoadingScreen", canvas, GamePlayLook.Ink);
        back.Rect!.Stretch();
        var text = Label("LoadingText", back, "LOADING…", 44, GamePlayLook.Gold);
        text.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        Loading = back.Owner;
        Loading.SetActive(false);
    }

    // ---- widgets ----------------------------------------------------------------------

    private static UiText Cell(UiRect table, string text, float x, float width, float y, Color colour)
    {
        var cell = Label("Cell", table, text, 16, colour, TextAlign.MiddleLeft);
        cell.Rect!.Place(new Vector2(0f, 1f), new Vector2(x, y), new Vector2(width, 20), new Vector2(0f, 1f));
        return cell;
    }

    /// <summary>A button along the bottom edge of a dialog card, calling <paramref name="method"/> on <paramref name="target"/>.</summary>
    private UiButton FooterButton(string name, Component card, Color colour, string label, int fontSize, float x, float width, Component target, string method)
    {
        var button = Button(name, card, colour, label, fontSize);
        // Anchor and pivot are both the bottom middle, so x is the distance from the card's middle
        // to the button's middle. The button takes 30 to 100 above the card's edge.
        button.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(x, 30), new Vector2(width, 70), new Vector2(0.5f, 0f));
        button.OnClick.AddCall(PersistentCall.Of(target, method));
        return button;
    }

    private UiButton Button(string name, Component parent, Color colour, string label, int fontSize)
    {
        var b = Ui.CreateButton(name, parent, colour, _look.Round, label, fontSize, GamePlayLook.Cream);
        b.Owner.GetComponent<UiImage>()!.Type = ImageType.Sliced;
        // The text is looked for in the first child. A button without one passes through
        // unchanged.
        if (b.Owner.Transform.ChildCount > 0 && b.Owner.Transform.GetChild(0).Owner.GetComponent<UiText>() is { } text)
            text.ShadowColor = new Color(0, 0, 0, 0.45f);
        return b;
    }

    /// <summary>
    /// Texts ignore the pointer, so a label lying over a control does not swallow its clicks. It is
    /// static and internal, which lets other classes make matching text without a HUD.
    /// </summary>
    internal static UiText Label(string name, Component parent, string text, int size, Color colour, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Ui.CreateText(name, parent, text, size, colour, align);
        label.ShadowColor = new Color(0, 0, 0, 0.55f);
        label.RaycastTarget = false;
        return label;
    }
}
