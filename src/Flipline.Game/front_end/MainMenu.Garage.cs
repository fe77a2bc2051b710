using System.Collections;
using Flipline.Engine.Assets;
using Flipline.Engine.Core;
using Flipline.Engine.Platform;
using Flipline.Engine.Storage;
using Flipline.Engine.UI;

namespace Flipline.Game;

// The garage: browse the four bikes, buy bikes 1 to 3 with coins, pick the one to ride.
public sealed partial class MainMenu
{
    public const int BikeCount = 4;
    public const float MessageSeconds = 3.5f;
    public const float SelectDelay = 1f;

    /// <summary>Prices of bikes 1, 2 and 3 (bike 0 is free).</summary>
    public static readonly int[] Prices = { 0, 2000, 4000, 6000 };

    public static readonly string[] PriceTexts = { "", "2000 Coins", "4000 Coins", "6000 Coins" };

    public SceneObject? PreviousBikeButton;
    public SceneObject? NextBikeButton;
    public SceneObject? BuyButton;
    public SceneObject? BikeSelectButton;
    /// <summary>The not-enough-coins message.</summary>
    public SceneObject? msg;
    public PositionTween? bicyclesTweenPosition;
    public UiText? buyText;
    public bool vehicle01;
    public bool vehicle02;
    public bool vehicle03;

    /// <summary>The bikes' names, in garage order, and the label that shows the one on the turntable.</summary>
    public List<string> bikeNames = new();
    public UiText? bikeNameText;

    /// <summary>Shown instead of the select button while the bike on the turntable is not in the gameplay scene yet.</summary>
    public SceneObject? unavailableNote;

    /// <summary>How many bikes, from bike 0 on, the gameplay scene holds: only those can be ridden.</summary>
    [RuntimeOnly] public int rideableBikes = 1;

    private string _shownName = "";

    private void CreateGarage() => rideableBikes = BikesInGamePlay(Director) ?? 1;

    /// <summary>
    /// The length of the level controller's bike list in the gameplay scene of the loaded game
    /// bundle, read from its document; null when no bundle holds the scene.
    /// </summary>
    public static int? BikesInGamePlay(Director director)
    {
        if (director.Catalog.Find(GameConstants.GamePlayScene) is not BundleSceneSource scene) return null;
        // Read once per loaded document, not on every visit to the menu.
        var known = RunState<BikeCountCache>.For(director);
        if (!ReferenceEquals(known.Document, scene.Document))
        {
            known.Document = scene.Document;
            known.Count = scene.Document.ListLength(nameof(Gameplay), nameof(Gameplay.Bikes));
        }
        return known.Count;
    }

    private sealed class BikeCountCache
    {
        public SceneDocument? Document;
        public int? Count;
    }

    public bool IsRideable(int bike) => bike >= 0 && bike < rideableBikes;

    /// <summary>Reads the saved ownership of bikes 1 to 3.</summary>
    private void RefreshOwnership()
    {
        vehicle01 = Progress.GetInt(GameConstants.Vehicle01, 0) != 0;
        vehicle02 = Progress.GetInt(GameConstants.Vehicle02, 0) != 0;
        vehicle03 = Progress.GetInt(GameConstants.Vehicle03, 0) != 0;
    }

    private bool Owns(int bike) => bike switch
    {
        0 => true,
        1 => vehicle01,
        2 => vehicle02,
        3 => vehicle03,
        _ => false,
    };

    private static string OwnershipKey(int bike) => bike switch
    {
        1 => GameConstants.Vehicle01,
        2 => GameConstants.Vehicle02,
        _ => GameConstants.Vehicle03,
    };

    /// <summary>The garage's buttons and price for the bike shown.</summary>
    public void VehicleObjects()
    {
        RefreshOwnership();
        if (bikeVisible == 0)
        {
            BikeSelectButton?.SetActive(IsRideable(0));
            BuyButton?.SetActive(false);
            buyText?.Owner.SetActive(false);
        }
        else if (bikeVisible is >= 1 and <= 3)
        {
            bool owned = Owns(bikeVisible);
            BikeSelectButton?.SetActive(owned && IsRideable(bikeVisible));
            BuyButton?.SetActive(!owned);
            buyText?.Owner.SetActive(!owned);
            if (buyText is not null) buyText.Text = PriceTexts[bikeVisible];
        }
        unavailableNote?.SetActive(bikeVisible is >= 0 and < BikeCount && !IsRideable(bikeVisible));
        PreviousBikeButton?.SetActive(bikeVisible != 0);
        NextBikeButton?.SetActive(bikeVisible != BikeCount - 1);

        if (bikeNameText is not null && bikeVisible >= 0 && bikeVisible < bikeNames.Count && _shownName != bikeNames[bikeVisible])
        {
            _shownName = bikeNames[bikeVisible];
            bikeNameText.Text = _shownName;
        }
    }

    public void NextBike() => StepBike(+1);

    public void PreviousBike() => StepBike(-1);

    private void StepBike(int step)
    {
        int next = bikeVisible + step;
        if (next < 0 || next >= BikeCount) return;
        SetModel(bikeVisible, false);
        bikeVisible = next;
        SetModel(bikeVisible, true);
        BikeSelectionTween();
    }

    private void SetModel(int bike, bool shown)
    {
        if (bicycles is not null && bike >= 0 && bike < bicycles.ChildCount) bicycles.GetChild(bike).Owner.SetActive(shown);
        if (bicycleRiders is not null && bike >= 0 && bike < bicycleRiders.ChildCount) bicycleRiders.GetChild(bike).Owner.SetActive(shown);
    }

    /// <summary>
    /// The containers of the models shown, with exactly the shown bike's models in them: entering
    /// the garage sets bike 0, so a model left from the last visit must not stay up.
    /// </summary>
    private void ShowBikeModels()
    {
        bicycles?.Owner.SetActive(true);
        bicycleRiders?.Owner.SetActive(true);
        for (int i = 0; i < BikeCount; i++) SetModel(i, i == bikeVisible);
    }

    private void HideBikeModels()
    {
        bicycles?.Owner.SetActive(false);
        bicycleRiders?.Owner.SetActive(false);
    }

    /// <summary>Slides the shown bike in again.</summary>
    public void BikeSelectionTween()
    {
        if (bicyclesTweenPosition is null) return;
        bicyclesTweenPosition.ResetToBeginning();
        bicyclesTweenPosition.Enabled = true;
    }

    /// <summary>Buys the shown bike when the saved coins cover its price; a bike already owned costs nothing.</summary>
    public void BuyVehicle()
    {
        coins = Progress.GetInt(GameConstants.Coins, 0);
        RefreshOwnership();
        if (bikeVisible is >= 1 and <= 3 && !Owns(bikeVisible))
        {
            int price = Prices[bikeVisible];
            if (coins >= price)
            {
                Progress.SetInt(OwnershipKey(bikeVisible), 1);
                Progress.SetInt(GameConstants.Coins, coins - price);
                coins -= price;
                ShowCoins(Progress.GetInt(GameConstants.Coins, 0));
            }
            else
            {
                StartRoutine(MsgDisplayer());
            }
        }
        RefreshOwnership();
    }

    public IEnumerator MsgDisplayer()
    {
        msg?.SetActive(true);
        yield return Wait.Seconds(MessageSeconds);
        msg?.SetActive(false);
    }

    /// <summary>Rides the shown bike: saves it, closes the garage and shows the loading screen a second later.</summary>
    public void BikeSelected()
    {
        if (!IsRideable(bikeVisible))
        {
            Log.Warning($"bike {bikeVisible} is not in the gameplay scene yet; it cannot be ridden");
            return;
        }
        Progress.SetInt(GameConstants.VehicleSelected, bikeVisible);
        SetTransition(3);
        vehicleSelectionObj?.SetActive(false);
        HideBikeModels();
        StartRoutine(BikeSelectedDelay(), nameof(BikeSelectedDelay));
    }

    public IEnumerator BikeSelectedDelay()
    {
        yield return Wait.Seconds(SelectDelay);
        loadingScreenObj?.SetActive(true);
        shouldLoadScene = true;
        CustomEventService.Current.LogEvent("BikeSelected:Pressed");
    }

    /// <summary>From the garage back to the level selection.</summary>
    public void BackToLevelSelection()
    {
        levelSelectionObj?.SetActive(true);
        SetTransition(1);
        levelVisible = 0;
        vehicleSelectionObj?.SetActive(false);
        HideBikeModels();
    }
}
