using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;

namespace Flipline.Game;

/// <summary>
/// Asks the player once whether adverts may be personalised. While the question is open the
/// dialog is shown and game time stands still; the answer is saved and the ad networks are
/// started with it. Once answered, later starts go straight to starting the networks with the
/// saved answer.
/// </summary>
public sealed class ConsentScript : Behaviour
{
    public const string ShowConsentKey = "showConsent";
    public const string SetConsentKey = "setConsent";
    public const string ComingFromOtherSceneKey = "Coming_From_OtherScene";

    /// <summary>Address of the privacy-policy page.</summary>
    public string PrivacyPolicy = "";

    /// <summary>The consent dialog.</summary>
    public SceneObject? dialog;

    /// <summary>True while the question is unanswered.</summary>
    public static bool showConsent() => Progress.GetInt(ShowConsentKey, 0) == 0;

    /// <summary>The saved answer: adverts may be personalised.</summary>
    public static bool getuserconsent() => Progress.GetInt(SetConsentKey, 0) != 0;

    protected override void BeforeFirstFrame()
    {
        bool ask = showConsent();
        GameTime.Scale = ask ? 0f : 1f;

        int coming = Progress.GetInt(ComingFromOtherSceneKey, 0);
        if (coming == 0)
        {
            dialog?.SetActive(ask);
            if (!ask)
            {
                int setConsent = Progress.GetInt(SetConsentKey, 0);
                StartAds(setConsent == 1);
                Log.Info(setConsent == 1 ? "Consent Given as True" : "Consent Given as False");
            }
            Log.Info("Initailizing start called...");
        }
        if (coming == 1) Progress.SetInt(ComingFromOtherSceneKey, 0);
    }

    public void Yes()
    {
        dialog?.SetActive(false);
        Progress.SetInt(ShowConsentKey, 1);
        Progress.SetInt(SetConsentKey, 1);
        StartAds(true);
        GameTime.Scale = 1f;
        Log.Info("Consent: Yes pressed Consent Given " + Progress.GetInt(SetConsentKey, 0));
    }

    public void No()
    {
        dialog?.SetActive(false);
        Progress.SetInt(ShowConsentKey, 1);
        Progress.SetInt(SetConsentKey, 0);
        Log.Info("Consent: No pressed Consent Given " + Progress.GetInt(SetConsentKey, 0));
        GameTime.Scale = 1f;
        StartAds(false);
    }

    /// <summary>Says no for this run only: the question comes back at the next start.</summary>
    public void Decline()
    {
        dialog?.SetActive(false);
        Progress.SetInt(SetConsentKey, 0);
        Log.Info("Consent: Decline pressed Consent Given " + Progress.GetInt(SetConsentKey, 0));
        StartAds(false);
        GameTime.Scale = 1f;
    }

    /// <summary>
    /// Opens the policy page. The dialog stays up for an answer, but from here on the question
    /// counts as answered: a player who reads the policy and quits is not asked again.
    /// </summary>
    public void openPrivacyPolicy()
    {
        Progress.SetInt(ShowConsentKey, 1);
        AddressOpener.For(Director).Open(PrivacyPolicy);
    }

    /// <summary>Shows the dialog again (for a scene button).</summary>
    public void ShowConsentDialog() => dialog?.SetActive(true);

    protected override void OnAppQuit()
    {
        if (Progress.GetInt(ComingFromOtherSceneKey, 0) == 1) Progress.SetInt(ComingFromOtherSceneKey, 0);
    }

    private static void StartAds(bool consent)
    {
        var ads = AdsManager.Instance;
        if (ads is null)
        {
            Log.Warning("the consent step found no ad manager; the ad networks are not started");
            return;
        }
        ads.Initialize(consent);
    }
}
