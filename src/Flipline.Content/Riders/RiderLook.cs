using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Riders;

/// <summary>
/// A rider's colours. <paramref name="Prefix"/> keeps each look's materials apart by name (every
/// asset is shared by name), for example "Bike1 Rider".
/// </summary>
public sealed record RiderLook(string Prefix, Color Suit, Color Trousers, Color Skin, Color Gloves, Color Helmet, Color Visor)
{
    public Material SuitMaterial { get; } = new($"{Prefix} Suit", Suit);
    public Material TrousersMaterial { get; } = new($"{Prefix} Trousers", Trousers);
    public Material SkinMaterial { get; } = new($"{Prefix} Skin", Skin);
    public Material GlovesMaterial { get; } = new($"{Prefix} Gloves", Gloves);
    public Material HelmetMaterial { get; } = new($"{Prefix} Helmet", Helmet);
    public Material VisorMaterial { get; } = new($"{Prefix} Visor", Visor);
}
