using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>Shows each level card's best time and most stars when the level list opens.</summary>
public sealed class CardRecords : Behaviour
{
    /// <summary>One time label per level card, in level order.</summary>
    public List<UiText?> labels = new();

    /// <summary>Three star images per level card, in level order.</summary>
    public List<UiImage?> stars = new();

    public Color earned = new(1f, 0.8f, 0.25f);
    public Color missing = new(0f, 0f, 0f, 0.35f);

    protected override void OnShown() => Refresh();

    public void Refresh()
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var best = LevelRecords.BestTime(i);
            if (labels[i] is { } label) label.Text = best is { } t ? LevelRecords.FormatTime(t) : "";
            int count = best is null ? 0 : LevelRecords.BestStars(i);
            for (int s = 0; s < 3; s++)
            {
                int at = i * 3 + s;
                if (at >= stars.Count || stars[at] is not { } star) continue;
                star.Owner.SetActive(best is not null);
                star.Color = s < count ? earned : missing;
            }
        }
    }
}
