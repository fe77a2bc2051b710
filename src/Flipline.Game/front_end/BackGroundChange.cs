using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// A background picture that cross-fades to a picture picked at random every few seconds: the
/// front image fades out over the back one, then takes the back one's picture and the back one
/// gets a new one.
/// </summary>
public sealed class BackGroundChange : Behaviour
{
    public const float WaitSeconds = 3f;

    public List<Sprite> sprites = new();
    /// <summary>The front image; it fades out.</summary>
    public UiImage? bG1;
    /// <summary>The image behind it.</summary>
    public UiImage? bG2;
    /// <summary>Alpha the front image loses per second of fade.</summary>
    public float speed = 0.5f;
    [RuntimeOnly] public bool change;

    // Seeded, so a scripted run shows the same pictures every time.
    private readonly Random _random = new(5503);

    protected override void BeforeFirstFrame() => StartRoutine(waitForBackGroundToChange(), nameof(waitForBackGroundToChange));

    public IEnumerator waitForBackGroundToChange()
    {
        yield return Wait.Seconds(WaitSeconds);
        change = true;
    }

    protected override void OnFrame()
    {
        if (!change || bG1 is null || bG2 is null) return;
        float alpha = bG1.Color.A;
        if (alpha > 0f)
        {
            bG2.Color = Color.White;
            bG1.Color = Color.White.WithAlpha(alpha - speed * Director.Clock.Delta);
            return;
        }
        change = false;
        bG1.Sprite = bG2.Sprite;
        bG1.Color = Color.White;
        // With nothing to choose from, the back image keeps its picture.
        if (sprites.Count > 0) bG2.Sprite = sprites[_random.Next(sprites.Count)];
        StartRoutine(waitForBackGroundToChange(), nameof(waitForBackGroundToChange));
    }
}
