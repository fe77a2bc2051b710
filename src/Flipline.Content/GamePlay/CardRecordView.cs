using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;
using Flipline.Game;

namespace Flipline.Content.GamePlay;

/// <summary>A level card's best time and three small stars along its edges, filled in by <see cref="CardRecords"/> when the level list opens.</summary>
internal static class CardRecordView
{
    public static void Add(UiButton card, CardRecords records, Sprite star)
    {
        var time = Ui.CreateText("BestTime", card, "", 18, GamePlayLook.Cream);
        time.ShadowColor = new Color(0, 0, 0, 0.55f);
        time.RaycastTarget = false;
        time.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(140, 22), new Vector2(0.5f, 0f));
        records.labels.Add(time);
        for (int s = 0; s < 3; s++)
        {
            var image = Ui.CreateImage($"BestStar {s + 1}", card, GamePlayLook.Gold, star);
            image.Rect!.Place(new Vector2(0f, 1f), new Vector2(8 + s * 22, -8), new Vector2(20, 20), new Vector2(0f, 1f));
            image.RaycastTarget = false;
            image.Owner.SetActive(false);
            records.stars.Add(image);
        }
    }
}
