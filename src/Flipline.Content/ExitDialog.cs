/*
 * Add builds the whole dialog in code and hands back the BackButton that runs it. The canvas hangs
 * below the object that carries this component, and the component holds the canvas object in
 * PanelBg, so the panel can be hidden while its controller stays active. YES and NO reach the
 * controller through stored calls that name a method, not through delegates.
 */
using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content;

/// <summary>
/// The exit dialog every scene carries, so a run that starts in any scene has one: a modal canvas
/// over everything but adverts, with YES (quit) and NO. The first one of a run lives on and the
/// copies met later remove themselves.
/// </summary>
public static class ExitDialog
{
    public const string ObjectName = "BackButton";
    public const string PanelName = "ExitDialog";
    public const string YesName = "Button_Yes";
    public const string NoName = "Button_No";

    /// <summary>Above every dialog of the game, below the adverts.</summary>
    public const int SortOrder = 900;

    private static readonly Color Dim = Color.FromHex("0A0F1AC8");
    private static readonly Color Panel = Color.FromHex("1F2A44F5");
    private static readonly Color Edge = Color.FromHex("F6B93B");
    private static readonly Color Cream = Color.FromHex("FFF4DC");
    private static readonly Color Muted = Color.FromHex("B8C2D9");
    private static readonly Color Quit = Color.FromHex("E2553F");
    private static readonly Color Stay = Color.FromHex("3DBE6A");

    public static BackButton Add(Scene scene)
    {
        var root = new SceneObject(ObjectName, scene);
        var back = root.AddComponent<BackButton>();

        var canvas = Ui.CreateCanvas(PanelName, SortOrder);
        canvas.Modal = true;
        // The canvas is created without a parent. Hanging it under the root makes controller and
        // dialog one object tree, which is kept or removed as a whole.
        canvas.Owner.Transform.SetParent(root.Transform, keepWorldPose: false);
        var dim = Ui.CreateImage("Dim", canvas, Dim);
        dim.Rect!.Stretch();
        back.PanelBg = canvas.Owner;

        var round = Sprites.RoundedRect(64, 64, 18, "Exit Round");
        var card = Ui.CreateImage("Card", dim, Panel, round);
        card.Type = ImageType.Sliced;
        card.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 320));
        var edge = Ui.CreateImage("Edge", card, Edge, Sprites.RoundedFrame(64, 64, 18, 4, "Exit Frame"));
        edge.Type = ImageType.Sliced;
        edge.Rect!.Stretch();
        // The frame spans the whole card, so it is kept out of pointer hits.
        edge.RaycastTarget = false;

        var title = Ui.CreateText("Title", card, "QUIT FLIPLINE?", 46, Edge);
        title.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(580, 64), new Vector2(0.5f, 1f));
        title.RaycastTarget = false;
        var note = Ui.CreateText("Note", card, "Your progress is saved.", 26, Muted);
        note.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(580, 40), new Vector2(0.5f, 1f));
        note.RaycastTarget = false;

        Button(YesName, card, Quit, round, "YES", -130, back, nameof(BackButton.Btn_Yes));
        var no = Button(NoName, card, Stay, round, "NO", 130, back, nameof(BackButton.Btn_No));

        KeyFocusFrame.Add(canvas, no, 100);

        // Hidden last, once the tree is complete; PanelBg is the handle for showing it again.
        canvas.Owner.SetActive(false);
        return back;
    }

    /// <summary>
    /// Here x runs from the card's middle to the button's middle. At 220 wide, -130 and 130 give
    /// -240 to -20 and 20 to 240: a gap of 40 between the two and 70 to each side of the 620 card.
    /// </summary>
    private static UiButton Button(string name, UiImage card, Color colour, Sprite round, string label, float x, BackButton back, string method)
    {
        var button = Ui.CreateButton(name, card, colour, round, label, 34, Cream);
        button.Owner.GetComponent<UiImage>()!.Type = ImageType.Sliced;
        button.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(x, 40), new Vector2(220, 80), new Vector2(0.5f, 0f));
        // Callers pass the name with nameof, so renaming the method in BackButton cannot leave a
        // stale string here.
        button.OnClick.AddCall(PersistentCall.Of(back, method));
        return button;
    }
}
