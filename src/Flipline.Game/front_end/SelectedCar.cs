/*
 * Reads the saved number once, before the first frame, and writes the matching colour into the
 * assigned material; a later save is not picked up here.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>Colours a material by the saved colour number "SelectedCarNum" (1 unless something saved another).</summary>
public sealed class SelectedCar : Behaviour
{
    public const string ColourKey = "SelectedCarNum";

    public Material? carMat;

    protected override void BeforeFirstFrame()
    {
        if (carMat is null) return;
        // Dividing by 255f scales channels to 0–1, so 241 becomes about 0.945; an unlisted number
        // such as 5 gives null, leaving the material's colour unchanged.
        Color? colour = Progress.GetInt(ColourKey, 1) switch
        {
            1 => new Color(70 / 255f, 132 / 255f, 243 / 255f),
            2 => new Color(241 / 255f, 98 / 255f, 2 / 255f),
            3 => new Color(1f, 27 / 255f, 0f),
            4 => new Color(149 / 255f, 155 / 255f, 59 / 255f),
            _ => null,
        };
        if (colour is { } c) carMat.Color = c;
    }
}
