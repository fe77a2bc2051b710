using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>The sprite's border kept at its size and the middle stretched (nine slices).</summary>
    Sliced,
    /// <summary>
    /// Only <see cref="UiImage.FillAmount"/> of the picture, cut by <see cref="UiImage.FillMethod"/>.
    /// Horizontal and vertical fills of a sprite with a border are sliced first, so rounded ends stay round.
    /// </summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: horizontal fills use Left or Right, vertical ones Bottom or Top, radial ones any.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A picture, or a plain coloured rectangle when it has no sprite.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts. Horizontal fills start at the left unless this is Right; vertical ones at the bottom unless Top.</summary>
    public FillOrigin FillOrigin = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise (on screen) when set.</summary>
    public bool FillClockwise = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect;

    /// <summary>How much of a filled image shows, 0…1.</summary>
    [SceneField]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sizes the rectangle to the sprite's native size (the anchors are joined so the size is exact).</summary>
    public void SetNativeSize()
    {
        var rect = Rect;
        if (Sprite is null || rect is null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = Sprite.NativeSize;
    }

    internal override void Draw(IUiBackend backend, float screenHeight)
    {
        var uiRect = Rect;
        if (uiRect is null) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        var rect = uiRect.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) rect = FitAspect(rect, Sprite, uiRect.Pivot);
        var window = rect.FlipY(screenHeight);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                DrawSliced(backend, window, window, Sprite, uiRect.PixelScale, color);
                break;
            case ImageType.Filled:
                DrawFilled(backend, window, uiRect.PixelScale, color);
                break;
            default:
                backend.DrawQuad(window, new RectF(0, 0, 1, 1), Sprite, color);
                break;
        }
    }

    private static RectF FitAspect(RectF rect, Sprite sprite, Vector2 pivot)
    {
        float aspect = sprite.Width / (float)sprite.Height;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>Nine slices over <paramref name="window"/>, showing only what lies inside <paramref name="clip"/>.</summary>
    private static void DrawSliced(IUiBackend backend, RectF window, RectF clip, Sprite sprite, Vector2 pixelScale, Color color)
    {
        // Border sizes on screen follow the canvas scale; they shrink together if the rectangle is too small.
        var border = sprite.Border / sprite.PixelsPerUnit;
        float left = border.X * MathF.Abs(pixelScale.X), right = border.Z * MathF.Abs(pixelScale.X);
        float bottom = border.Y * MathF.Abs(pixelScale.Y), top = border.W * MathF.Abs(pixelScale.Y);
        if (left + right > window.Width) { float k = window.Width / (left + right); left *= k; right *= k; }
        if (top + bottom > window.Height) { float k = window.Height / (top + bottom); top *= k; bottom *= k; }

        Span<float> xs = stackalloc float[] { window.X, window.X + left, window.XMax - right, window.XMax };
        Span<float> ys = stackalloc float[] { window.Y, window.Y + top, window.YMax - bottom, window.YMax };
        Span<float> us = stackalloc float[] { 0, sprite.Border.X / sprite.Width, 1 - sprite.Border.Z / sprite.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, sprite.Border.W / sprite.Height, 1 - sprite.Border.Y / sprite.Height, 1 };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                if (x1 - x0 <= 0 || y1 - y0 <= 0) continue;
                // Cut the slice to the clip, moving its texture coordinates in proportion.
                float cx0 = MathF.Max(x0, clip.X), cx1 = MathF.Min(x1, clip.XMax);
                float cy0 = MathF.Max(y0, clip.Y), cy1 = MathF.Min(y1, clip.YMax);
                if (cx1 - cx0 <= 1e-4f || cy1 - cy0 <= 1e-4f) continue;
                float du = (us[col + 1] - us[col]) / (x1 - x0), dv = (vs[row + 1] - vs[row]) / (y1 - y0);
                float u0 = us[col] + (cx0 - x0) * du, v0 = vs[row] + (cy0 - y0) * dv;
                backend.DrawQuad(new RectF(cx0, cy0, cx1 - cx0, cy1 - cy0),
                    new RectF(u0, v0, (cx1 - cx0) * du, (cy1 - cy0) * dv), sprite, color);
            }
        }
    }

    private void DrawFilled(IUiBackend backend, RectF window, Vector2 pixelScale, Color color)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        bool sliced = Sprite is { HasBorder: true } && FillMethod != FillMethod.Radial360;
        if (f >= 1)
        {
            if (sliced) DrawSliced(backend, window, window, Sprite!, pixelScale, color);
            else backend.DrawQuad(window, new RectF(0, 0, 1, 1), Sprite, color);
            return;
        }
        if (sliced)
        {
            // A bordered sprite keeps its rounded ends: slice it over the whole rectangle, then cut.
            var clip = FillMethod == FillMethod.Horizontal
                ? (FillOrigin == FillOrigin.Right ? new RectF(window.XMax - window.Width * f, window.Y, window.Width * f, window.Height) : new RectF(window.X, window.Y, window.Width * f, window.Height))
                : (FillOrigin == FillOrigin.Top ? new RectF(window.X, window.Y, window.Width, window.Height * f) : new RectF(window.X, window.YMax - window.Height * f, window.Width, window.Height * f));
            DrawSliced(backend, window, clip, Sprite!, pixelScale, color);
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == FillOrigin.Right)
                    backend.DrawQuad(new RectF(window.XMax - window.Width * f, window.Y, window.Width * f, window.Height), new RectF(1 - f, 0, f, 1), Sprite, color);
                else
                    backend.DrawQuad(new RectF(window.X, window.Y, window.Width * f, window.Height), new RectF(0, 0, f, 1), Sprite, color);
                break;
            case FillMethod.Vertical:
                // Window space runs down: the bottom of the picture is its largest y.
                if (FillOrigin == FillOrigin.Top)
                    backend.DrawQuad(new RectF(window.X, window.Y, window.Width, window.Height * f), new RectF(0, 0, 1, f), Sprite, color);
                else
                    backend.DrawQuad(new RectF(window.X, window.YMax - window.Height * f, window.Width, window.Height * f), new RectF(0, 1 - f, 1, f), Sprite, color);
                break;
            default:
                Span<UiVertex> fan = stackalloc UiVertex[8];
                int n = RadialFan(window, FillOrigin, FillClockwise, f, fan);
                backend.DrawFan(fan[..n], Sprite, color);
                break;
        }
    }

    /// <summary>
    /// The part of a window-space rectangle swept by a hand turning from <paramref name="origin"/>
    /// through <paramref name="amount"/> of a full turn, as a fan around the centre. Angles are taken
    /// on the rectangle squashed to a square, so a quarter turn always covers one quarter.
    /// </summary>
    internal static int RadialFan(RectF window, FillOrigin origin, bool clockwise, float amount, Span<UiVertex> output)
    {
        // Work on the unit square [-1, 1]² with y up; map to the window at the end.
        float start = origin switch { FillOrigin.Bottom => -90f, FillOrigin.Right => 0f, FillOrigin.Top => 90f, _ => 180f };
        float sweep = 360f * amount;
        // Clockwise on screen with y up is the negative direction.
        float sign = clockwise ? -1f : 1f;

        int n = 0;
        output[n++] = ToWindow(window, Vector2.Zero);
        output[n++] = ToWindow(window, OnSquare(start));
        // Corners sit at 45°, 135°, 225° and 315°; add those the hand passes, in order.
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            // Angle from the start to the corner, measured in the direction of the sweep.
            float along = ((corner - start) * sign % 360f + 360f) % 360f;
            if (along <= 0 || along >= sweep) continue;
            int at = n;
            // Keep corners sorted by how far along the sweep they are.
            while (at > 2 && Along(output[at - 1], window, start, sign) > along) at--;
            for (int j = n; j > at; j--) output[j] = output[j - 1];
            output[at] = ToWindow(window, new Vector2(k is 0 or 3 ? 1 : -1, k < 2 ? 1 : -1));
            n++;
        }
        output[n++] = ToWindow(window, OnSquare(start + sign * sweep));
        return n;
    }

    private static float Along(UiVertex v, RectF window, float start, float sign)
    {
        var p = new Vector2((v.Position.X - window.X) / window.Width * 2 - 1, 1 - (v.Position.Y - window.Y) / window.Height * 2);
        float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        return ((angle - start) * sign % 360f + 360f) % 360f;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the square [-1, 1]².</summary>
    private static Vector2 OnSquare(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float t = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(c * t, -1f, 1f), Math.Clamp(s * t, -1f, 1f));
    }

    private static UiVertex ToWindow(RectF window, Vector2 square)
    {
        float u = (square.X + 1) * 0.5f, v = (1 - square.Y) * 0.5f;
        return new UiVertex(new Vector2(window.X + u * window.Width, window.Y + v * window.Height), new Vector2(u, v));
    }
}
