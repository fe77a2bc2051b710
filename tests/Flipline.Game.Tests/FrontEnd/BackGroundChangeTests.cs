/*
 * Steps the background fader at 0.05 s a frame and checks its cycle of waiting, fading and
 * swapping. Build makes the scene with a chosen number of pictures and returns the host too,
 * because the caller has to dispose of it.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Hosting;
using Flipline.Engine.UI;

namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The cross-fading background: wait, fade, swap, and an empty picture list.</summary>
public sealed class BackGroundChangeTests
{
    private static (HeadlessHost Host, BackGroundChange Fade) Build(int pictures)
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var sprites = Enumerable.Range(0, pictures).Select(i => new Sprite($"p{i}", 1, 1, new byte[4])).ToList();
        host.Director.Catalog.AddToBuildList(new CodeSceneSource("Fade", scene =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var fade = canvas.Owner.AddComponent<BackGroundChange>();
            fade.bG2 = Ui.CreateImage("Back", canvas, Color.White, new Sprite("back", 1, 1, new byte[4]));
            fade.bG1 = Ui.CreateImage("Front", canvas, Color.White, new Sprite("front", 1, 1, new byte[4]));
            fade.sprites = sprites;
            fade.speed = 0.5f;
        }));
        Assert.True(host.Director.LoadSceneNow("Fade"));
        return (host, Find.ObjectOfType<BackGroundChange>()!);
    }

    [Fact]
    public void After_three_seconds_the_front_fades_out_over_two_then_takes_the_back_picture()
    {
        var (host, fade) = Build(3);
        using var _ = host;
        var back = fade.bG2!.Sprite;
        host.RunSeconds(3.1f);
        Assert.True(fade.change);
        host.RunSeconds(1f);
        // About 1.1 s into the fade at 0.5 a second, the alpha is near 1 − 0.55 = 0.45.
        Assert.InRange(fade.bG1!.Color.A, 0.4f, 0.6f);
        host.RunSeconds(1.2f);
        Assert.False(fade.change);
        // The front takes over the very sprite the back was showing and is opaque again, while the
        // back gets one from the list.
        Assert.Same(back, fade.bG1.Sprite);
        Assert.Equal(1f, fade.bG1.Color.A);
        Assert.Contains(fade.bG2.Sprite!, fade.sprites);
    }

    [Fact]
    public void With_no_pictures_to_choose_from_the_back_image_keeps_its_own()
    {
        var (host, fade) = Build(0);
        using var _ = host;
        var back = fade.bG2!.Sprite;
        // One cycle is 3 s of waiting and 2 s of fading, so each run of 5.5 s takes in another
        // swap.
        host.RunSeconds(5.5f);
        Assert.Same(back, fade.bG2.Sprite);
        Assert.Same(back, fade.bG1!.Sprite);
        host.RunSeconds(5.5f);
        Assert.Same(back, fade.bG2.Sprite);
    }
}
