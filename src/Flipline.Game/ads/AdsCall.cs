namespace Flipline.Game;

/// <summary>Scene events call these to ask the ad manager for a screen's advert.</summary>
public sealed class AdsCall : Flipline.Engine.Core.Behaviour
{
    public void Addscall(int ad) => AdsManager.Instance?.ShowInterstitial(ad);

    public void AddsBanner(int ad) => AdsManager.Instance?.ShowBanner(ad);

    public void BigBannerCall(int ad) => AdsManager.Instance?.ShowBigBanner(ad);
}
