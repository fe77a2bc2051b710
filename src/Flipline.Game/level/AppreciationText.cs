using System.Collections;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The stunt appreciation sprite: a praise picture, or a mocking one when the rider crashed,
/// shown for one second of scaled time and gone at once when the game is paused or slowed.
/// </summary>
public sealed class AppreciationText : Behaviour
{
    public List<Sprite?> Good = new();
    public List<Sprite?> Bad = new();

    private UiImage? _image;

    protected override void OnShown()
    {
        StartRoutine(HideAfterASecond(), nameof(HideAfterASecond));
        _image ??= GetComponent<UiImage>();
        var hub = Find.ObjectOfType<controlHub>();
        var pool = hub is not null && hub.crashed ? Bad : Good;
        if (_image is not null && pool.Count > 0) _image.Sprite = pool[PlayRandom.Range(0, pool.Count)];
    }

    private IEnumerator HideAfterASecond()
    {
        yield return Wait.Seconds(1f);
        Owner.SetActive(false);
    }

    protected override void AfterFrame()
    {
        _image?.SetNativeSize();
        if (GameTime.Scale < 0.9f) Owner.SetActive(false);
    }
}
