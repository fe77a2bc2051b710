using System.Numerics;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Content;

/// <summary>The splash screen's pictures, painted by code: a dusk sky, hills with a kicker, a glow and a bike in the air.</summary>
internal static class SplashPictures
{
    public static readonly Color Night = Color.FromHex("121838");
    public static readonly Color Dusk = Color.FromHex("3B2F6E");
    public static readonly Color Horizon = Color.FromHex("E0784C");
    public static readonly Color FarHills = Color.FromHex("2A2550");
    public static readonly Color Ground = Color.FromHex("10142A");
    public static readonly Color Cream = Color.FromHex("FFF6E0");
    public static readonly Color Gold = Color.FromHex("FFC83D");
    public static readonly Color Orange = Color.FromHex("F08A24");
    public static readonly Color Blue = Color.FromHex("3B82D6");

    /// <summary>The sky from night at the top through dusk to a warm horizon, as one picture so no seam shows.</summary>
    public static Sprite Sky()
    {
        const int w = 4, h = 360;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            var c = t < 0.55f ? Color.Lerp(Night, Dusk, t / 0.55f) : Color.Lerp(Dusk, Horizon, (t - 0.55f) / 0.45f);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = 255;
            }
        }
        return new Sprite("Splash Sky", w, h, pixels);
    }

    /// <summary>A soft round glow, meant to be tinted.</summary>
    public static Sprite Glow()
    {
        const int s = 256;
        var p = new SpritePainter(s, s);
        // Many faint discs: each adds a little, so the glow brightens smoothly towards the middle.
        for (int i = 0; i < 40; i++)
            p.FillCircle(s / 2f, s / 2f, s / 2f - i * 3.1f, Color.White.WithAlpha(0.025f + i * 0.0015f));
        return p.ToSprite("Splash Glow");
    }

    /// <summary>Scattered stars over a transparent sky (the same ones every start).</summary>
    public static Sprite Stars()
    {
        const int w = 640, h = 220;
        var p = new SpritePainter(w, h);
        var random = new Random(20_26);
        for (int i = 0; i < 70; i++)
        {
            float x = random.NextSingle() * w, y = random.NextSingle() * h;
            float r = 0.6f + random.NextSingle() * 1.2f;
            // Fainter towards the horizon.
            p.FillCircle(x, y, r, Color.White.WithAlpha((0.35f + 0.55f * random.NextSingle()) * (1f - y / h * 0.7f)));
        }
        return p.ToSprite("Splash Stars");
    }

    /// <summary>Far hills and the near ground with a kicker ramp, across the bottom of the screen.</summary>
    public static Sprite Hills()
    {
        const int w = 640, h = 180;
        Span<Vector2> far = stackalloc Vector2[26];
        for (int i = 0; i < 24; i++)
        {
            float x = i * w / 23f;
            far[i] = new Vector2(x, 70 + 22 * MathF.Sin(x * 0.021f + 0.8f) + 12 * MathF.Sin(x * 0.057f));
        }
        far[24] = new Vector2(w, h);
        far[25] = new Vector2(0, h);

        // The near ground with the kicker the bike has just left: a curved ramp up to a lip, then a drop.
        const int curve = 12;
        Span<Vector2> near = stackalloc Vector2[5 + curve + 1 + 4];
        Span<Vector2> lip = stackalloc Vector2[curve + 1];
        int n = 0;
        near[n++] = new Vector2(0, 128);
        near[n++] = new Vector2(150, 131);
        near[n++] = new Vector2(262, 130);
        for (int i = 0; i <= curve; i++)
        {
            float t = i / (float)curve;
            // A quadratic curve from the foot of the ramp to its lip, steepening towards the top.
            var a = new Vector2(262, 130);
            var c = new Vector2(318, 128);
            var b = new Vector2(346, 92);
            var point = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            near[n++] = point;
            lip[i] = point;
        }
        near[n++] = new Vector2(352, 94);
        near[n++] = new Vector2(356, 131);
        near[n++] = new Vector2(470, 134);
        near[n++] = new Vector2(640, 126);
        near[n++] = new Vector2(640, h);
        near[n++] = new Vector2(0, h);
        return new SpritePainter(w, h)
            .FillPolygon(far, FarHills)
            .FillPolygon(near[..n], Ground)
            .StrokePolyline(lip, 2.5f, Gold.WithAlpha(0.85f))
            .ToSprite("Splash Hills");
    }

    /// <summary>A stunt bike in a wheelie-high jump, with speed lines behind it.</summary>
    public static Sprite Bike()
    {
        const int w = 620, h = 380;
        var rear = new Vector2(230, 285);
        const float tilt = 20f * MathF.PI / 180f;
        Vector2 At(float x, float y)
        {
            // Bike coordinates are relative to the rear axle, front wheel at +x; tilted nose-up.
            float c = MathF.Cos(tilt), s = MathF.Sin(tilt);
            return rear + new Vector2(x * c + y * s, -x * s + y * c);
        }

        var p = new SpritePainter(w, h);

        // Speed lines.
        for (int i = 0; i < 4; i++)
        {
            float y = 190 + i * 34, x1 = 150 - i * 8, x0 = 20 + i * 22;
            p.StrokeLine(x0, y, x1, y, 6, Cream.WithAlpha(0.28f - i * 0.04f));
        }

        var front = At(290, 0);
        const float wheel = 82;
        foreach (var centre in new[] { rear, front })
        {
            p.StrokeCircle(centre.X, centre.Y, wheel - 8, 15, Cream);
            p.StrokeCircle(centre.X, centre.Y, wheel - 19, 4, Gold);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4 + 0.3f;
                p.StrokeLine(centre.X, centre.Y, centre.X + MathF.Cos(a) * (wheel - 20), centre.Y + MathF.Sin(a) * (wheel - 20), 2.2f, Cream.WithAlpha(0.7f));
            }
            p.FillCircle(centre.X, centre.Y, 9, Gold);
        }

        var bracket = At(128, 12);
        var seatTop = At(92, -120);
        var seatJoin = At(100, -98);
        var headTop = At(252, -132);
        var headLow = At(262, -92);
        var barBack = At(232, -168);
        var barFront = At(262, -176);

        Span<Vector2> stays = stackalloc Vector2[] { rear, seatJoin };
        p.StrokePolyline(stays, 9, Orange);
        p.StrokeLine(rear.X, rear.Y, bracket.X, bracket.Y, 10, Orange);
        p.StrokeLine(bracket.X, bracket.Y, seatTop.X, seatTop.Y, 11, Orange);
        p.StrokeLine(seatJoin.X, seatJoin.Y, headTop.X, headTop.Y, 12, Orange);
        p.StrokeLine(bracket.X, bracket.Y, headLow.X, headLow.Y, 14, Orange);
        p.StrokeLine(headTop.X, headTop.Y, headLow.X, headLow.Y, 14, Blue);
        p.StrokeLine(headLow.X, headLow.Y, front.X, front.Y, 8, Cream);
        p.StrokeLine(headTop.X, headTop.Y, barBack.X, barBack.Y, 7, Cream);
        p.StrokeLine(barBack.X, barBack.Y, barFront.X, barFront.Y, 8, Cream);

        // Saddle, chainring and crank.
        var saddleA = At(62, -132);
        var saddleB = At(118, -128);
        p.StrokeLine(saddleA.X, saddleA.Y, saddleB.X, saddleB.Y, 13, Blue);
        p.StrokeCircle(bracket.X, bracket.Y, 18, 5, Gold);
        var pedal = At(150, 40);
        p.StrokeLine(bracket.X, bracket.Y, pedal.X, pedal.Y, 6, Cream);
        p.StrokeLine(pedal.X - 10, pedal.Y, pedal.X + 10, pedal.Y, 6, Cream);
        return p.ToSprite("Splash Bike");
    }
}
