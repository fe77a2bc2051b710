using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Content.Menu;

/// <summary>The menu poster's pictures, painted by code: one hill course per tier, steeper as the tier gets harder.</summary>
internal static class MenuPictures
{
    private const int W = 320, H = 170;

    public static Sprite Tier(int tier, Color colour)
    {
        var skyTop = Color.Lerp(Color.FromHex("3E7BD9"), Color.FromHex("2A1F4A"), tier / 3f);
        var skyLow = Color.Lerp(Color.FromHex("BFDDF5"), Color.FromHex("E0784C"), tier / 3f);
        var p = new SpritePainter(W, H).VerticalGradient(skyTop, skyLow);
        p.FillCircle(W * 0.78f, H - H * 0.66f, 22, Color.FromHex("FFF1C8").WithAlpha(0.9f));

        // Far hills, then the course: a run of bumps that grow with the tier.
        Span<Vector2> hill = stackalloc Vector2[34];
        for (int i = 0; i < 32; i++)
        {
            float x = i * W / 31f;
            hill[i] = Up(x, H * 0.38f + MathF.Sin(x * 0.02f + tier) * 12f + 8f);
        }
        hill[32] = Up(W, 0);
        hill[33] = Up(0, 0);
        p.FillPolygon(hill, Color.Lerp(colour, Color.FromHex("1B2233"), 0.55f));
        float bump = 10f + tier * 12f;
        for (int i = 0; i < 32; i++)
        {
            float x = i * W / 31f;
            hill[i] = Up(x, H * 0.2f + MathF.Max(0, MathF.Sin(x * 0.045f - tier)) * bump);
        }
        p.FillPolygon(hill, colour);
        // A kicker and a flag.
        Span<Vector2> ramp = stackalloc Vector2[] { Up(60, H * 0.2f), Up(120, H * 0.2f), Up(120, H * 0.2f + 18 + tier * 6) };
        p.FillPolygon(ramp, Color.FromHex("B48A5A"));
        p.StrokeLine(250, H - H * 0.22f, 250, H - (H * 0.22f + 46), 3, Color.FromHex("F2F2F2"));
        Span<Vector2> flag = stackalloc Vector2[] { Up(251, H * 0.22f + 46), Up(276, H * 0.22f + 38), Up(251, H * 0.22f + 30) };
        p.FillPolygon(flag, Color.FromHex("FFC83D"));
        return p.ToSprite($"Menu Tier {tier + 1}");

        // Painted with y up, as the course is thought of; the painter's y runs down.
        static Vector2 Up(float x, float y) => new(x, H - y);
    }
}
