/*
 * Assembles the whole menu in code: a 3D showroom, a MainMenu component that runs it, and the
 * panels drawn over it. Build goes from what others depend on to what depends on them: animator
 * and sound manager, showroom, MainMenu, then the panels. Builder creates each panel, stores the
 * objects the menu has to change in MainMenu's fields, and binds buttons to its methods by name.
 * Behaviour therefore lives in MainMenu, and this code supplies layout, starting state and wiring.
 * Bikes, riders, names, tiers and camera places are matched by index, so their lists must keep the
 * same order.
 */
using System.Globalization;
using System.Numerics;
using Flipline.Engine.Animation;
using Flipline.Engine.Audio;
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.Menu;

/// <summary>
/// The main menu scene, installed with the program at build position 2: a showroom in 3D (the
/// garage's bikes and riders on a turntable, lit, with a camera that moves with the panels) behind
/// the menu's panels — main menu, level selection with four tiers of ten cards, garage, loading
/// screen — the daily reward, the menu's sound manager and the exit dialog.
/// </summary>
public static class MainMenuScene
{
    public static string Name => GameConstants.MainMenuScene;

    public static SceneSource Source { get; } = new CodeSceneSource(GameConstants.MainMenuScene, Build);

    /// <summary>
    /// Taken from MainMenu so that the number of cards built agrees with the number the menu works
    /// with.
    /// </summary>
    public const int LevelCards = MainMenu.TieredCards;
    /// <summary>
    /// The index is the tier number given to LevelDifficultyButtonPressed and also selects from
    /// TierColours. LevelPanel assigns four tier buttons by position, so a shorter list would throw
    /// there.
    /// </summary>
    public static readonly string[] TierNames = { "EASY", "MEDIUM", "HARD", "IMPOSSIBLE" };

    // Names tests and tools look objects up by.
    public const string CanvasName = "MenuCanvas";
    public const string MainPanelName = "MainMenuPanel";
    public const string LevelPanelName = "LevelSelectionPanel";
    public const string GaragePanelName = "GaragePanel";
    public const string LoadingPanelName = "LoadingPanel";
    public const string DailyPanelName = "DailyRewardPanel";

    private static readonly Color Cream = Color.FromHex("FFF6E0");
    private static readonly Color Gold = Color.FromHex("FFC83D");
    private static readonly Color Go = Color.FromHex("3DBE6A");
    private static readonly Color Stop = Color.FromHex("E2553F");
    private static readonly Color Steer = Color.FromHex("3B82D6");
    private static readonly Color Neutral = Color.FromHex("5B6B8C");
    private static readonly Color Panel = Color.FromHex("141C30E6");
    private static readonly Color Edge = Color.FromHex("F6B93B");
    private static readonly Color Chip = Color.FromHex("10182AC0");
    private static readonly Color Dim = Color.FromHex("0A0F1AC8");
    private static readonly Color[] TierColours = { Color.FromHex("3DBE6A"), Color.FromHex("3B82D6"), Color.FromHex("F08A24"), Color.FromHex("C8344A") };

    /// <summary>
    /// One set of sprites is made for each Build and shared by its panels. Round and Frame have the
    /// same size and corner radius (64 and 18), so a card's edge follows the shape of its
    /// background.
    /// </summary>
    private sealed class Look
    {
        public readonly Sprite Round = Sprites.RoundedRect(64, 64, 18, "Menu Round");
        public readonly Sprite Frame = Sprites.RoundedFrame(64, 64, 18, 4, "Menu Frame");
        public readonly Sprite Disc = Sprites.Circle(128, "Menu Disc");
        public readonly Sprite Lock = Sprites.Lock(64, "Menu Lock");
        public readonly Sprite Star = Sprites.Star(96, "Menu Star");
        public readonly Sprite Left = Sprites.Arrow(96, ArrowDirection.Left, "Menu Left");
        public readonly Sprite Right = Sprites.Arrow(96, ArrowDirection.Right, "Menu Right");
        public readonly Sprite Ring = Sprites.Ring(128, 10, "Menu Coin Ring");
    }

    /// <summary>
    /// The order matters. The showroom's camera needs the animator, MainMenu needs the showroom's
    /// transforms, and Builder needs both the menu and the sound manager because its buttons call
    /// them.
    /// </summary>
    public static void Build(Scene scene)
    {
        var look = new Look();
        var controller = new SceneObject("MainMenu", scene);
        var animator = controller.AddComponent<Animator>();
        animator.Controller = PanelAnimator();
        var sound = AddSoundManager(scene);

        var showroom = BuildShowroom(scene, animator);

        var menu = controller.AddComponent<MainMenu>();
        menu.animator = animator;
        // The menu finds a bike and its rider by child position under these two transforms, and
        // its name by the same position in bikeNames, so the three are filled from the one
        // GarageModels.Bikes order.
        menu.bicycles = showroom.Bicycles;
        menu.bicycleRiders = showroom.Riders;
        menu.bicyclesTweenPosition = showroom.Slide;
        menu.bikeNames = GarageModels.Bikes.Select(b => b.Name).ToList();

        var canvas = Ui.CreateCanvas(CanvasName);
        // Settings is set in the initialiser, before MainPanel runs, because MainPanel leaves out
        // the SETTINGS button when there is no screen to open.
        var ui = new Builder(look, menu, sound) { Settings = GamePlay.SettingsPanel.Build(Ui.CreateCanvas("Settings", 45), new GamePlay.GamePlayLook()) };
        ui.MainPanel(canvas);
        ui.LevelPanel(canvas);
        ui.GaragePanel(canvas);
        ui.LoadingPanel(canvas);
        ui.DailyReward();

        ExitDialog.Add(scene);
    }

    /// <summary>
    /// There is one state and no transition, so the animator plays nothing of its own. What it
    /// offers is the int parameter, and the menu and MenuCamera hold the same animator, so a value
    /// written by one can be read by the other.
    /// </summary>
    private static AnimatorController PanelAnimator()
    {
        var c = new AnimatorController().AddParameter(MainMenu.TransitionParameter, AnimatorParameterType.Int);
        c.AddLayer("Panels").AddState("Panels");
        return c;
    }

    private static MainMenuSoundManager AddSoundManager(Scene scene)
    {
        var root = new SceneObject("MainMenuSoundManager", scene);
        var manager = root.AddComponent<MainMenuSoundManager>();
        manager.buttonClickSound = GameSounds.Get(GameSounds.ButtonClick);
        manager.menuMusic = GameSounds.Get(Sounds.Music.Menu.Name);
        manager.Bell = GameSounds.Get(GameSounds.Bell);
        // Effects and music get a source each, so a click does not have to interrupt the music,
        // and only the music channel is put in the Music group.
        manager.SoundAudioSource = Channel(root, "SoundChannel");
        manager.MusicAudioSource = Channel(root, "MusicChannel");
        manager.MusicAudioSource.Group = Flipline.Engine.Audio.AudioGroup.Music;
        return manager;

        static AudioSource Channel(SceneObject root, string name)
        {
            var source = new SceneObject(name, root.Transform).AddComponent<AudioSource>();
            // Nothing sounds by itself when the scene starts; playing is left to the manager.
            source.PlayOnStart = false;
            return source;
        }
    }

    // ---- the 3D showroom ------------------------------------------------------------------

    private sealed record Showroom(Transform Bicycles, Transform Riders, PositionTween Slide);

    /// <summary>
    /// Returns only what MainMenu has to drive: the parents of the bikes and riders, and the slide
    /// that carries them.
    /// </summary>
    private static Showroom BuildShowroom(Scene scene, Animator animator)
    {
        var settings = new SceneObject("RenderSettings", scene).AddComponent<RenderSettings>();
        settings.SkyMaterial = GamePlay.GamePlayLook.Skies()[2];
        settings.AmbientSky = Color.FromHex("8A8FB8");
        settings.AmbientEquator = Color.FromHex("8A6E66");
        settings.AmbientGround = Color.FromHex("3A3430");
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = Color.FromHex("D9A07A");
        // Linear fog is absent up to 25 and complete at 140. From the first camera place the far
        // edge of the floor is about 85 away, where the fog is just over half strength, which
        // softens the line where the ground stops.
        settings.FogStart = 25f;
        settings.FogEnd = 140f;

        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.EulerAngles = new Vector3(38, -140, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = Color.FromHex("FFD9B0");
        sun.Intensity = 1.1f;
        sun.Shadows = true;
        // The render settings need to be told which light is the sun, so the light has to exist
        // first.
        settings.Sun = sun;

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45;
        camera.Far = 300;
        // The farthest camera place, the one for level selection, is about 11.7 from the
        // turntable's centre, so this distance still takes in the bike's shadow.
        camera.ShadowDistance = 20;
        var rig = cameraObject.AddComponent<MenuCamera>();
        rig.animator = animator;
        // Main menu (bike to the right of the buttons), level selection (high, behind the cards),
        // garage (the bike in the middle), leaving (closer still).
        rig.positions = new List<Vector3> { new(-5.2f, 1.8f, 1.0f), new(-9f, 5.5f, 5f), new(-4.2f, 1.5f, 0.9f), new(-3.2f, 1.3f, 0.6f) };
        // Entry i is the point looked at from positions[i], so the two lists need equal lengths
        // and the same order. The first target lies 1.35 along z from the bike, and that is what
        // pushes the bike to the right and leaves room for the buttons.
        rig.targets = new List<Vector3> { new(0, 0.85f, 1.35f), new(0, 0.4f, 0), new(0, 0.75f, 0), new(0, 0.8f, 0) };
        // The camera starts in the main menu's pose, so the first picture is right before the rig
        // has moved anything.
        cameraObject.Transform.Position = rig.positions[0];
        cameraObject.Transform.LookAt(rig.targets[0]);

        Floor(scene);
        Props(scene);

        var stand = new SceneObject("Showroom", scene);
        var slide = new SceneObject("Slide", stand.Transform);
        // Moves the turntable, with the bikes and riders on it, from z = -3.5 to the centre in
        // 0.45 seconds. It starts disabled, so the stand waits at the origin until the tween is
        // switched on through menu.bicyclesTweenPosition.
        var tween = slide.AddComponent<PositionTween>();
        tween.From = new Vector3(0, 0, -3.5f);
        tween.To = Vector3.Zero;
        tween.Duration = 0.45f;
        tween.Ease = TweenEase.EaseOut;
        tween.Enabled = false;

        var table = new SceneObject("Turntable", slide.Transform);
        // At 16 degrees a second a full turn takes 22.5 seconds.
        table.AddComponent<Turntable>().degreesPerSecond = 16f;
        var plinth = Renderer(table, "Plinth", Meshes.Cylinder(1.55f, 0.16f, 48, "Menu Plinth"), new Material("Menu Plinth", Color.FromHex("2A2E38")));
        // The cylinder is 0.16 high and built around its middle, so lifting it by half puts its
        // base on the floor and its top at 0.16, the height used for the ring and for Top.
        plinth.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        var ringMaterial = new Material("Menu Plinth Ring", Color.White) { Emission = Color.FromHex("1A2A4A") };
        var ring = Renderer(table, "PlinthRing", Meshes.Torus(1.55f, 0.035f, 64, 8, "Menu Plinth Ring"), ringMaterial);
        ring.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        // SelectedCar is given the same material object the ring is drawn with, so a change it
        // makes to that material shows on the ring.
        table.AddComponent<SelectedCar>().carMat = ringMaterial;

        // GarageModels rests the wheels on its parent's y = 0, so this parent sits at the plinth's
        // top. If the plinth's height changes, this offset must change with it.
        var top = new SceneObject("Top", table.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        var bicycles = new SceneObject("Bicycles", top.Transform);
        var riders = new SceneObject("BicycleRiders", top.Transform);
        for (int i = 0; i < GarageModels.Bikes.Length; i++)
        {
            // All models are built now and only the first pair is active, so changing bikes means
            // switching objects on and off. Bike and rider have to be switched together.
            GarageModels.Bike(bicycles.Transform, i).SetActive(i == 0);
            GarageModels.Rider(riders.Transform, i).SetActive(i == 0);
        }
        return new Showroom(bicycles.Transform, riders.Transform, tween);
    }

    /// <summary>
    /// Static stays off unless asked for, because the turntable's parts move with it; the props in
    /// the yard pass true.
    /// </summary>
    private static SceneObject Renderer(SceneObject parent, string name, Mesh mesh, Material material, bool isStatic = false)
    {
        var obj = new SceneObject(name, parent.Transform);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = isStatic;
        return obj;
    }

    private static void Floor(Scene scene)
    {
        var floor = new SceneObject("Floor", scene);
        var checker = Texture.Checker(256, 8, Color.FromHex("5A5048"), Color.FromHex("4C443E"), "Menu Floor");
        checker.Filter = TextureFilter.Bilinear;
        var r = floor.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Plane(160, 160, 1, 1, "Menu Floor");
        r.Material = new Material("Menu Floor", Color.White) { Texture = checker, TextureScale = 20 };
        r.Static = true;
        // The floor lies under everything else, so there is nothing for its shadow to fall on.
        r.CastShadows = false;
    }

    /// <summary>Ramps, tyre stacks and crates around the turntable, so the showroom reads as a stunt yard.</summary>
    private static void Props(Scene scene)
    {
        var yard = new SceneObject("Yard", scene);
        var wood = new Material("Menu Wood", Color.FromHex("B48A5A"));
        var crate = new Material("Menu Crate", Color.FromHex("8C6A44"));
        var tyre = new Material("Menu Tyres", Color.FromHex("1C1E22"));
        var kerb = new Material("Menu Kerb", Color.FromHex("D9413A"));
        var ramp = Meshes.Ramp(2.4f, 1.1f, 3.2f, "Menu Ramp");
        var box = Meshes.Box(1f, 1f, 1f);
        var tyreMesh = Meshes.Torus(0.42f, 0.16f, 24, 8, "Menu Tyre");
        // Places a fixed prop, turned about Y only. Without a scale the mesh keeps its own size,
        // which suits everything here but the kerb.
        void Place(string name, Mesh mesh, Material m, Vector3 at, float yaw, Vector3? scale = null)
        {
            var o = Renderer(yard, name, mesh, m, isStatic: true);
            o.Transform.Position = at;
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
            if (scale is { } s) o.Transform.LocalScale = s;
        }
        Place("Ramp A", ramp, wood, new Vector3(4.5f, 0, -3.5f), 35f);
        Place("Ramp B", ramp, wood, new Vector3(-5.5f, 0, -6f), -20f);
        Place("Ramp C", ramp, wood, new Vector3(7.5f, 0, 6f), 200f);
        Place("Crate A", box, crate, new Vector3(3.2f, 0.5f, 4.5f), 12f);
        Place("Crate B", box, crate, new Vector3(3.9f, 0.5f, 5.3f), -20f);
        // The box is one unit high, so a centre at 0.5 stands on the ground and one at 1.5 rests
        // on the two crates below, between whose centres this one is placed.
        Place("Crate C", box, crate, new Vector3(3.5f, 1.5f, 4.9f), 40f);
        // The unit box is stretched to 4 × 0.2 × 0.4; its centre at 0.1 is half its height, so it
        // lies on the ground.
        Place("Kerb", box, kerb, new Vector3(-3.5f, 0.1f, 5f), 70f, new Vector3(4f, 0.2f, 0.4f));
        // A tyre is 0.32 thick (twice its tube of 0.16) and the step is 0.3, so each sinks 0.02
        // into the one below and no gap shows. The first centre, at 0.16, puts the stack on the
        // ground, and the 25 degree steps keep it from looking copied.
        for (int i = 0; i < 4; i++) Place($"Tyre {i + 1}", tyreMesh, tyre, new Vector3(2.5f, 0.16f + i * 0.3f, 6.5f), i * 25f);
        for (int i = 0; i < 3; i++) Place($"Tyre {i + 5}", tyreMesh, tyre, new Vector3(2.8f + i * 0.95f, 0.16f, -5.5f), 0f);

        for (int i = 0; i < 3; i++)
        {
            var lamp = new SceneObject($"Lamp {i + 1}", yard.Transform);
            // Spreads the lamps a third of a turn apart on a circle of radius 4. At height 3.2
            // each is about 5.1 from the turntable's foot, well within its range of 9.
            float a = MathF.PI * 2 * i / 3 + 0.4f;
            lamp.Transform.Position = new Vector3(MathF.Cos(a) * 4f, 3.2f, MathF.Sin(a) * 4f);
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            // The second lamp is cool and the other two warm, so the bike's colouring changes as
            // it turns.
            light.Color = i == 1 ? Color.FromHex("8CB8FF") : Color.FromHex("FFC98A");
            light.Intensity = 1.3f;
            light.Range = 9f;
            // The sun is the showroom's only light that casts shadows; the lamps add colour.
            light.Shadows = false;
        }
    }

    // ---- the panels ------------------------------------------------------------------------

    private sealed class Builder
    {
        private readonly Look _look;
        private readonly MainMenu _menu;
        private readonly MainMenuSoundManager _sound;

        /// <summary>The settings screen the menu's SETTINGS button opens.</summary>
        public SettingsScreen? Settings { get; init; }

        public Builder(Look look, MainMenu menu, MainMenuSoundManager sound)
        {
            _look = look;
            _menu = menu;
            _sound = sound;
        }

        /// <summary>
        /// A bare rectangle without an image, so the showroom stays visible between the controls,
        /// and switching its object off hides all that is under it.
        /// </summary>
        private static UiRect FullPanel(string name, Component parent)
        {
            var rect = Ui.CreateRect(name, parent);
            rect.Stretch();
            return rect;
        }

        /// <summary>
        /// The main panel passes 10, level selection 20 and the garage 30, and the daily reward
        /// uses 50 directly. A new panel needs a number that fits its place in that order.
        /// </summary>
        private static KeyFocus Focus(UiRect panel, UiButton? first, int priority) => KeyFocusFrame.Add(panel, first, priority);

        /// <summary>
        /// Makes a labelled button that runs one MainMenu method and then the click sound. The
        /// method is given by name and must exist on MainMenu with a matching parameter: none when
        /// argument is null, one int otherwise.
        /// </summary>
        private UiButton Button(string name, Component parent, Color colour, string label, int fontSize, string method, int? argument = null)
        {
            var b = Ui.CreateButton(name, parent, colour, _look.Round, label, fontSize, Cream);
            b.Owner.GetComponent<UiImage>()!.Type = ImageType.Sliced;
            // The label is looked for as the button's first child; a button without one is simply
            // left without a shadow.
            if (b.Owner.Transform.ChildCount > 0 && b.Owner.Transform.GetChild(0).Owner.GetComponent<UiText>() is { } text)
                text.ShadowColor = new Color(0, 0, 0, 0.45f);
            // The pattern tests for null and not for zero, so an argument of 0, as for the LEVELS
            // button, is still passed on.
            var call = argument is { } value ? PersistentCall.Of(_menu, method, value) : PersistentCall.Of(_menu, method);
            b.OnClick.AddCall(call);
            b.OnClick.AddCall(PersistentCall.Of(_sound, nameof(MainMenuSoundManager.PlaySound), 0));
            return b;
        }

        private static UiText Label(string name, Component parent, string text, int size, Color colour, TextAlign align = TextAlign.MiddleCenter)
        {
            var label = Ui.CreateText(name, parent, text, size, colour, align);
            label.ShadowColor = new Color(0, 0, 0, 0.55f);
            // Labels lie on top of buttons and cards, so they must let the pointer through to what
            // is beneath.
            label.RaycastTarget = false;
            return label;
        }

        /// <summary>
        /// Returns just the number's text, the only piece that changes. The main panel and the
        /// garage each build their own chip, and the menu keeps them in two fields, so a new
        /// balance has to be written to both.
        /// </summary>
        private UiText CoinChip(Component parent)
        {
            var chip = Ui.CreateImage("CoinChip", parent, Chip, _look.Round);
            chip.Type = ImageType.Sliced;
            chip.RaycastTarget = false;
            chip.Rect!.Place(new Vector2(1, 1), new Vector2(-30, -28), new Vector2(210, 64), new Vector2(1, 1));
            var coin = Ui.CreateImage("Coin", chip, Gold, _look.Disc);
            coin.Rect!.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(42, 42), new Vector2(0, 0.5f));
            coin.RaycastTarget = false;
            var rim = Ui.CreateImage("Rim", coin, Color.FromHex("C8901E"), _look.Ring);
            rim.Rect!.Stretch();
            rim.RaycastTarget = false;
            var text = Label("CoinText", chip, "0", 36, Gold, TextAlign.MiddleLeft);
            // The left margin of 70 clears the coin, which spans 14 to 56.
            text.Rect!.Stretch(70, 0, 10, 0);
            return text;
        }

        /// <summary>
        /// The edge is a child stretched over the background, so it follows the card's size without
        /// being given one.
        /// </summary>
        private UiImage Card(string name, Component parent, Vector2 at, Vector2 size)
        {
            var card = Ui.CreateImage(name, parent, Panel, _look.Round);
            card.Type = ImageType.Sliced;
            card.Rect!.Place(new Vector2(0.5f, 0.5f), at, size);
            var edge = Ui.CreateImage("Edge", card, Edge, _look.Frame);
            edge.Type = ImageType.Sliced;
            edge.Rect!.Stretch();
            edge.RaycastTarget = false;
            return card;
        }

        public void MainPanel(Canvas canvas)
        {
            var panel = FullPanel(MainPanelName, canvas);
            _menu.mainMenuObj = panel.Owner;
            // One call object serves both mode buttons. It is added after ModeSelected and the
            // sound, so the mode is chosen before this panel disappears. PLAY does not get it.
            var hide = PersistentCall.Of(panel.Owner.AddComponent<UiPanel>(), nameof(UiPanel.Hide));

            var title = Label("Title", panel, "FLIPLINE", 104, Cream, TextAlign.MiddleLeft);
            title.Rect!.Place(new Vector2(0, 1), new Vector2(60, -36), new Vector2(700, 120), new Vector2(0, 1));
            title.ShadowOffset = new Vector2(5, -5);
            var tagline = Label("Tagline", panel, "STUNT BIKE", 32, Gold, TextAlign.MiddleLeft);
            tagline.Rect!.Place(new Vector2(0, 1), new Vector2(66, -150), new Vector2(500, 44), new Vector2(0, 1));
            _menu.coinText = CoinChip(panel);

            var column = Ui.CreateRect("Buttons", panel);
            // Button positions are measured from this column's top left corner. Paired buttons are
            // 205 wide at x = 0 and 215, which fills the 420 with a gap of 10.
            column.Place(new Vector2(0, 0.5f), new Vector2(60, -70), new Vector2(420, 400), new Vector2(0, 0.5f));
            var play = Button("Button_Play", column, Go, "PLAY", 46, nameof(MainMenu.PlayGame));
            play.Rect!.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(420, 96), new Vector2(0, 1));
            var modeTitle = Label("ModeTitle", column, "MODE", 22, Gold, TextAlign.MiddleLeft);
            modeTitle.Rect!.Place(new Vector2(0, 1), new Vector2(4, -108), new Vector2(300, 30), new Vector2(0, 1));
            // The last argument is the mode passed to ModeSelected: 0 for levels here, 1 for free
            // riding below.
            var levels = Button("Button_LevelMode", column, Steer, "LEVELS", 28, nameof(MainMenu.ModeSelected), 0);
            levels.Rect!.Place(new Vector2(0, 1), new Vector2(0, -140), new Vector2(205, 66), new Vector2(0, 1));
            levels.OnClick.AddCall(hide);
            var free = Button("Button_FreeMode", column, Color.FromHex("8E5BD6"), "FREE RIDE", 28, nameof(MainMenu.ModeSelected), 1);
            free.Rect!.Place(new Vector2(0, 1), new Vector2(215, -140), new Vector2(205, 66), new Vector2(0, 1));
            free.OnClick.AddCall(hide);
            var rateUs = Button("Button_RateUs", column, Neutral, "RATE US", 24, nameof(MainMenu.NewRateUs));
            rateUs.Rect!.Place(new Vector2(0, 1), new Vector2(0, -224), new Vector2(205, 58), new Vector2(0, 1));
            var more = Button("Button_MoreGames", column, Neutral, "MORE GAMES", 24, nameof(MainMenu.NewMoreApps));
            more.Rect!.Place(new Vector2(0, 1), new Vector2(215, -224), new Vector2(205, 58), new Vector2(0, 1));
            var exit = Button("Button_Exit", column, Stop, "EXIT", 26, nameof(MainMenu.ExitGame));
            exit.Rect!.Place(new Vector2(0, 1), new Vector2(0, -300), new Vector2(205, 58), new Vector2(0, 1));
            if (Settings is not null)
            {
                // Built by hand because Button binds its calls to the menu, while this one has to
                // reach the settings screen. It repeats the slicing and the click sound so that it
                // looks and sounds like its neighbours.
                var settings = Ui.CreateButton("Button_Settings", column, Steer, _look.Round, "SETTINGS", 24, Cream);
                settings.Owner.GetComponent<UiImage>()!.Type = ImageType.Sliced;
                settings.OnClick.AddCall(PersistentCall.Of(Settings, nameof(SettingsScreen.Open)));
                settings.OnClick.AddCall(PersistentCall.Of(_sound, nameof(MainMenuSoundManager.PlaySound), 0));
                settings.Rect!.Place(new Vector2(0, 1), new Vector2(215, -300), new Vector2(205, 58), new Vector2(0, 1));
            }

            Poster(panel);
            Hint(panel, "Arrows / d-pad move   Enter / A choose   Esc exit");
            Focus(panel, play, 10);
        }

        /// <summary>A small picture of the tiers that cross-fades between them.</summary>
        private void Poster(UiRect panel)
        {
            var frame = Ui.CreateImage("Poster", panel, Chip, _look.Round);
            frame.Type = ImageType.Sliced;
            frame.RaycastTarget = false;
            frame.Rect!.Place(new Vector2(1, 0), new Vector2(-30, 60), new Vector2(280, 180), new Vector2(1, 0));
            var pictures = new List<Sprite>();
            for (int i = 0; i < TierNames.Length; i++) pictures.Add(MenuPictures.Tier(i, TierColours[i]));
            // The back picture starts on the second tier and the front on the first, so the first
            // fade already has something different to reveal. Both have the same margins, with 40
            // at the bottom for the caption, so the pictures stay aligned while they blend.
            var back = Ui.CreateImage("PosterBack", frame, Color.White, pictures[1]);
            back.Rect!.Stretch(8, 40, 8, 8);
            back.RaycastTarget = false;
            var front = Ui.CreateImage("PosterFront", frame, Color.White, pictures[0]);
            front.Rect!.Stretch(8, 40, 8, 8);
            front.RaycastTarget = false;
            // Fixed text: it does not follow LevelCards or TierNames, so changing either means
            // editing it too.
            var caption = Label("Caption", frame, "40 LEVELS IN 4 TIERS", 20, Cream);
            caption.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(270, 30), new Vector2(0.5f, 0));
            var fade = frame.Owner.AddComponent<BackGroundChange>();
            fade.sprites = pictures;
            fade.bG1 = front;
            fade.bG2 = back;
            fade.speed = 0.8f;
        }

        private static void Hint(UiRect panel, string text)
        {
            var hint = Label("KeyHint", panel, text, 18, Color.FromHex("D8DEEA"));
            hint.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(900, 26), new Vector2(0.5f, 0));
        }

        public void LevelPanel(Canvas canvas)
        {
            var panel = FullPanel(LevelPanelName, canvas);
            _menu.levelSelectionObj = panel.Owner;
            var card = Card("Card", panel, new Vector2(0, 10), new Vector2(1080, 610));
            var title = Label("Title", card, "CHOOSE A LEVEL", 46, Gold);
            title.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(800, 60), new Vector2(0.5f, 1));

            var tiers = new UiButton[TierNames.Length];
            for (int i = 0; i < TierNames.Length; i++)
            {
                var b = Button($"Button_{TierNames[i]}", card, TierColours[i], TierNames[i], 24, nameof(MainMenu.LevelDifficultyButtonPressed), i);
                // Centres the row of four: the offsets are -330, -110, 110 and 330. With buttons
                // 204 wide that leaves 16 between them.
                b.Rect!.Place(new Vector2(0.5f, 1), new Vector2((i - 1.5f) * 220, -92), new Vector2(204, 56), new Vector2(0.5f, 1));
                tiers[i] = b;
            }
            _menu.easyLevels = tiers[0];
            _menu.mediumLevels = tiers[1];
            _menu.hardLevels = tiers[2];
            _menu.impossibleLevels = tiers[3];

            var cards = Ui.CreateRect("Levels", card);
            // At the container's own origin: the slide-in ends at (0, 0).
            cards.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
            _menu.levels = cards.Owner;
            var records = panel.Owner.AddComponent<CardRecords>();
            UiButton? firstCard = null;
            for (int i = 0; i < LevelCards; i++)
            {
                // The lock has to be in place before CardRecordView adds its own things, because
                // the menu finds the lock by its child position.
                var made = LevelCard(cards, i);
                GamePlay.CardRecordView.Add(made, records, _look.Star);
                // Keeps the first card made, level 1, as the place where keyboard focus begins.
                firstCard ??= made;
            }

            Arrow("Button_PreviousTier", card, _look.Left, new Vector2(0, 0.5f), new Vector2(22, -20), nameof(MainMenu.PreviousTier));
            Arrow("Button_NextTier", card, _look.Right, new Vector2(1, 0.5f), new Vector2(-22, -20), nameof(MainMenu.NextTier));

            var back = Button("Button_Back", card, Neutral, "BACK", 28, nameof(MainMenu.Back));
            back.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(220, 64), new Vector2(0.5f, 0));
            // Starts hidden. The menu shows it through levelSelectionObj, which was stored above.
            panel.Owner.SetActive(false);
            Focus(panel, firstCard, 20);
        }

        private UiButton LevelCard(UiRect cards, int i)
        {
            // Splits the running number into a tier and a place within it. With ten to a tier, i =
            // 13 gives tier 1 and slot 3: a MEDIUM card labelled 14, whose click passes 13, since
            // labels count from one and LevelSelected from zero.
            int slot = i % MainMenu.TierSize, tier = i / MainMenu.TierSize;
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            var b = Button($"Level {number}", cards, TierColours[tier], number, 46, nameof(MainMenu.LevelSelected), i);
            // Two rows of five, centred on the third column. Slot 3 lands at x = 172 in the upper
            // row and slot 7 at x = 0 in the lower. The steps of 172 and 144 leave 22 and 20
            // between cards of 150 × 124.
            b.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2((slot % 5 - 2) * 172, slot < 5 ? 52 : -92), new Vector2(150, 124));
            // Child 1 is the lock: the menu hides it on unlocked cards.
            var lockIcon = Ui.CreateImage("Lock", b, new Color(1, 1, 1, 0.95f), _look.Lock);
            lockIcon.Rect!.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(38, 38), new Vector2(1, 1));
            lockIcon.RaycastTarget = false;
            // Cards start locked: they cannot be pressed until the menu enables them.
            b.Interactable = false;
            // The tiers share the same ten places, so only one tier's cards can be active at a
            // time; the first one starts out visible.
            if (tier > 0) b.Owner.SetActive(false);
            return b;
        }

        private UiButton Arrow(string name, Component parent, Sprite icon, Vector2 anchor, Vector2 at, string method)
        {
            var b = Ui.CreateButton(name, parent, Neutral.WithAlpha(0.9f), _look.Disc);
            // The anchor doubles as the pivot, so the offset is measured from the panel's edge to
            // the button's own edge: (0, 0.5) with x = 22 sits 22 inside the left side.
            b.Rect!.Place(anchor, at, new Vector2(84, 84), anchor);
            var image = Ui.CreateImage("Icon", b, Cream, icon);
            image.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
            image.RaycastTarget = false;
            b.OnClick.AddCall(PersistentCall.Of(_menu, method));
            b.OnClick.AddCall(PersistentCall.Of(_sound, nameof(MainMenuSoundManager.PlaySound), 0));
            return b;
        }

        public void GaragePanel(Canvas canvas)
        {
            var panel = FullPanel(GaragePanelName, canvas);
            _menu.vehicleSelectionObj = panel.Owner;
            var title = Label("Title", panel, "GARAGE", 64, Cream, TextAlign.MiddleLeft);
            title.Rect!.Place(new Vector2(0, 1), new Vector2(50, -30), new Vector2(500, 80), new Vector2(0, 1));
            _menu.cointtext2 = CoinChip(panel);

            var previous = Arrow("Button_PreviousBike", panel, _look.Left, new Vector2(0, 0.5f), new Vector2(60, 40), nameof(MainMenu.PreviousBike));
            var next = Arrow("Button_NextBike", panel, _look.Right, new Vector2(1, 0.5f), new Vector2(-60, 40), nameof(MainMenu.NextBike));
            // The menu is given the whole button object, not the UiButton, so it can make an arrow
            // disappear and not merely stop responding.
            _menu.PreviousBikeButton = previous.Owner;
            _menu.NextBikeButton = next.Owner;

            var info = Ui.CreateImage("Info", panel, Panel, _look.Round);
            info.Type = ImageType.Sliced;
            info.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(640, 180), new Vector2(0.5f, 0));
            var name = Label("BikeName", info, "", 40, Gold);
            name.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(600, 52), new Vector2(0.5f, 1));
            _menu.bikeNameText = name;
            var price = Label("Price", info, "", 30, Cream);
            price.Rect!.Place(new Vector2(0.5f, 1), new Vector2(-120, -72), new Vector2(260, 40), new Vector2(0.5f, 1));
            _menu.buyText = price;
            // This note takes the same strip as the price line, so the two are meant to take
            // turns; the menu holds the note's object to switch it.
            var note = Label("NotYet", info, "NOT IN THE GAME YET", 22, Color.FromHex("FF9A8A"));
            note.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 30), new Vector2(0.5f, 1));
            _menu.unavailableNote = note.Owner;

            // BUY spans x from 20 to 240 and RIDE from -130 to 130, so they overlap and should not
            // be visible together. Both objects are handed to the menu, which chooses between
            // them.
            var buy = Button("Button_Buy", info, Color.FromHex("E0A21C"), "BUY", 32, nameof(MainMenu.BuyVehicle));
            buy.Rect!.Place(new Vector2(0.5f, 0), new Vector2(130, 18), new Vector2(220, 70), new Vector2(0.5f, 0));
            _menu.BuyButton = buy.Owner;
            var ride = Button("Button_Select", info, Go, "RIDE", 34, nameof(MainMenu.BikeSelected));
            ride.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(260, 70), new Vector2(0.5f, 0));
            _menu.BikeSelectButton = ride.Owner;

            var back = Button("Button_Back", panel, Neutral, "BACK", 28, nameof(MainMenu.BackToLevelSelection));
            back.Rect!.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(200, 64), new Vector2(0, 0));

            var msg = Ui.CreateImage("NotEnoughCoins", panel, Color.FromHex("B8322AE8"), _look.Round);
            msg.Type = ImageType.Sliced;
            msg.RaycastTarget = false;
            // The info box reaches from 28 to 208 above the bottom edge, so 222 puts this message
            // just clear of it.
            msg.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 222), new Vector2(520, 64), new Vector2(0.5f, 0));
            Label("Text", msg, "NOT ENOUGH COINS", 32, Cream).Rect!.Stretch();
            _menu.msg = msg.Owner;
            msg.Owner.SetActive(false);

            Hint(panel, "Left / Right other bike   Enter choose");
            var focus = Focus(panel, ride, 30);
            // Left and right are tied to the arrow buttons, so the keys take the same path as a
            // click and play the same sound, while the focus itself stays with RIDE.
            focus.leftButton = previous;
            focus.rightButton = next;
            panel.Owner.SetActive(false);
        }

        public void LoadingPanel(Canvas canvas)
        {
            // An image and not a bare rectangle like the other panels, because it has to cover the
            // showroom while the next scene loads.
            var back = Ui.CreateImage(LoadingPanelName, canvas, Color.FromHex("1B2233"));
            back.Rect!.Stretch();
            var text = Label("LoadingText", back, "LOADING…", 52, Gold);
            text.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 80));
            var message = Label("Message", back, "", 24, Cream);
            // The text is empty until the menu fills it in, so its length is not known here; it
            // may wrap within a box 80 high.
            message.Wrap = true;
            message.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1100, 80));
            _menu.loadingScreenObj = back.Owner;
            _menu.loadingMessage = message;
            back.Owner.SetActive(false);
        }

        public void DailyReward()
        {
            var canvas = Ui.CreateCanvas("DailyRewardCanvas", 50);
            // The reward has a canvas of its own, made modal so that the menu behind it does not
            // react until the reward is dealt with.
            canvas.Modal = true;
            var dim = Ui.CreateImage(DailyPanelName, canvas, Dim);
            dim.Rect!.Stretch();
            // The menu switches the dimming image, and the card under it goes along, so background
            // and card cannot get out of step.
            _menu.dailyRewardPanel = dim.Owner;
            var card = Card("Card", dim, Vector2.Zero, new Vector2(560, 400));
            var title = Label("Title", card, "DAILY REWARD", 46, Gold);
            title.Rect!.Place(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(500, 60), new Vector2(0.5f, 1));
            var coin = Ui.CreateImage("Coin", card, Gold, _look.Disc);
            coin.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, 20), new Vector2(110, 110));
            coin.RaycastTarget = false;
            var star = Ui.CreateImage("Star", coin, Color.FromHex("FFF1B8"), _look.Star);
            star.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
            star.RaycastTarget = false;
            // Reads the amount from MainMenu.DailyReward, so the figure shown follows that
            // constant. The invariant culture keeps the number's format the same on every system.
            var amount = Label("Amount", card, "+" + MainMenu.DailyReward.ToString(CultureInfo.InvariantCulture), 64, Cream, TextAlign.MiddleLeft);
            amount.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(80, 20), new Vector2(220, 90));
            var note = Label("Note", card, "COINS FOR COMING BACK TODAY", 22, Color.FromHex("B8C2D9"));
            note.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 30));
            var claim = Button("Button_Claim", card, Go, "CLAIM", 36, nameof(MainMenu.ClaimDailyReward));
            claim.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(260, 76), new Vector2(0.5f, 0));
            // Attached to the dimming image and not to the canvas, so the focus and its frame are
            // switched off together with the panel.
            KeyFocusFrame.Add(dim, claim, 50);
            dim.Owner.SetActive(false);
        }
    }
}
