/*
 * Drives the garage panel by calling the menu's methods directly and then reading its objects and
 * the saved progress. InGarage opens the panel with chosen coins, and ShowBike steps to the bike
 * under test. Purchases are written to the save at once, while the select and buy buttons are
 * checked after a further frame. Ownership and rideability are separate: a bike may be bought
 * although the gameplay scene does not hold it.
 */
namespace Flipline.Game.Tests.FrontEnd;

/// <summary>The garage of the main menu: prices, purchases, ownership, which bikes can be ridden.</summary>
public sealed class GarageTests
{
    /// <summary>
    /// The extra save action runs after the coins are set and before the menu loads, so it can add
    /// ownership or overwrite the coins. Choosing level 0 is what opens the garage.
    /// </summary>
    private static MenuRig InGarage(int coins, int rideable = 4, Action<Engine.Storage.SavedProgress>? more = null)
    {
        var rig = new MenuRig(s => { s.SetInt(GameConstants.Coins, coins); more?.Invoke(s); }, rideableBikes: rideable);
        rig.Menu.LevelSelected(0);
        rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// Only steps forward: a bike below the visible one leaves the view unchanged. The loop relies
    /// on NextBike advancing, so ask for no bike beyond the last, 3. The closing frame lets the
    /// buttons follow the new bike.
    /// </summary>
    private static void ShowBike(MenuRig rig, int bike)
    {
        while (rig.Menu.bikeVisible < bike) rig.Menu.NextBike();
        rig.Host.Step();
    }

    [Fact]
    public void Fresh_garage_shows_bike_zero_to_ride_and_the_others_for_sale_at_their_prices()
    {
        using var rig = InGarage(0);
        var m = rig.Menu;
        Assert.True(m.BikeSelectButton!.ActiveSelf);
        Assert.False(m.BuyButton!.ActiveSelf);
        Assert.False(m.buyText!.Owner.ActiveSelf);
        Assert.False(m.PreviousBikeButton!.ActiveSelf);
        Assert.True(rig.Shown(m.bicycles!.GetChild(0).Owner));
        // Bike 0 has no price text, so the array is shifted by one: bike 1 reads prices[0], 2000
        // Coins.
        string[] prices = { "2000 Coins", "4000 Coins", "6000 Coins" };
        for (int bike = 1; bike <= 3; bike++)
        {
            ShowBike(rig, bike);
            Assert.False(m.BikeSelectButton.ActiveSelf);
            Assert.True(m.BuyButton.ActiveSelf);
            Assert.Equal(prices[bike - 1], m.buyText.Text);
            Assert.True(m.bicycles.GetChild(bike).Owner.ActiveSelf);
            // The bike just left must be hidden, or two models would stand in the garage together.
            Assert.False(m.bicycles.GetChild(bike - 1).Owner.ActiveSelf);
            Assert.True(m.bicycleRiders!.GetChild(bike).Owner.ActiveSelf);
        }
        Assert.False(m.NextBikeButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 2000, true)]
    [InlineData(1, 1999, false)]
    [InlineData(3, 6000, true)]
    [InlineData(3, 5999, false)]
    [InlineData(2, 10000, true)]
    public void Buying_takes_the_price_when_the_coins_cover_it_and_else_shows_the_message(int bike, int coins, bool bought)
    {
        using var rig = InGarage(coins);
        ShowBike(rig, bike);
        rig.Menu.BuyVehicle();
        // Slot 0 only keeps the index equal to the bike number; the cases use bikes 1 to 3.
        string key = new[] { "", GameConstants.Vehicle01, GameConstants.Vehicle02, GameConstants.Vehicle03 }[bike];
        Assert.Equal(bought ? 1 : 0, rig.Saved.GetInt(key, 0));
        // Bike 1 with 2000 coins leaves 0, so the exact price is enough; with 1999 nothing is
        // taken. Bike 2 with 10000 leaves 6000.
        int left = bought ? coins - MainMenu.Prices[bike] : coins;
        Assert.Equal(left, rig.Saved.GetInt(GameConstants.Coins, 0));
        // Formatted in the invariant culture, so the machine's regional settings cannot change the
        // expected text.
        Assert.Equal(bought ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : coins.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.cointtext2!.Text);
        Assert.Equal(!bought, rig.Menu.msg!.ActiveSelf);
        rig.Host.Step();
        Assert.Equal(bought, rig.Menu.BikeSelectButton!.ActiveSelf);
        Assert.Equal(!bought, rig.Menu.BuyButton!.ActiveSelf);
        // The message goes away by itself within 3.6 s; after a successful purchase it was never
        // shown, so the same check holds.
        rig.Host.RunSeconds(3.6f);
        Assert.False(rig.Menu.msg.ActiveSelf);
    }

    [Fact]
    public void An_owned_bike_shows_select_and_buying_it_again_costs_nothing()
    {
        using var rig = InGarage(5000, more: s => s.SetInt(GameConstants.Vehicle01, 1));
        ShowBike(rig, 1);
        Assert.True(rig.Menu.BikeSelectButton!.ActiveSelf);
        Assert.False(rig.Menu.BuyButton!.ActiveSelf);
        // The 5000 coins would cover the price of 2000, so only the ownership check keeps them
        // untouched.
        rig.Menu.BuyVehicle();
        Assert.Equal(5000, rig.Saved.GetInt(GameConstants.Coins, 0));
    }

    [Fact]
    public void Selecting_after_free_mode_rides_that_bike_in_free_mode_a_second_later()
    {
        using var rig = new MenuRig(s => s.SetInt(GameConstants.Vehicle02, 1));
        // Going in through the free mode leaves FreeModeLevel as the selected level, which the
        // later bike choice must not overwrite.
        rig.Menu.ModeSelected(1);
        ShowBike(rig, 2);
        rig.Menu.BikeSelected();
        Assert.Equal(2, rig.Saved.GetInt(GameConstants.VehicleSelected, 0));
        Assert.Equal(GameConstants.FreeModeLevel, rig.Saved.GetInt(GameConstants.LevelSelected, 0));
        Assert.Equal(3, rig.Transition);
        Assert.False(rig.Shown(rig.Menu.bicycles!.Owner));
        // Checks both sides of the one-second delay: nothing at 0.9 s, the press recorded by 1.2
        // s.
        rig.Host.RunSeconds(0.9f);
        Assert.False(rig.Shown(rig.Menu.loadingScreenObj));
        rig.Host.RunSeconds(0.3f);
        Assert.Contains("BikeSelected:Pressed", rig.Events);
        rig.Host.RunFrames(3);
        Assert.Equal(GameConstants.GamePlayScene, rig.Scene);
        // Exactly one load, so the delayed start does not fire twice.
        Assert.Equal(1, rig.GamePlayLoads);
    }

    [Fact]
    public void A_bike_the_gameplay_scene_does_not_hold_can_be_bought_but_not_ridden()
    {
        // One rideable bike means only bike 0 can be ridden. Bike 1 still sells: 3000 minus 2000
        // leaves 1000.
        using var rig = InGarage(3000, rideable: 1);
        ShowBike(rig, 1);
        Assert.True(rig.Menu.unavailableNote!.ActiveSelf);
        rig.Menu.BuyVehicle();
        rig.Host.Step();
        Assert.Equal(1000, rig.Saved.GetInt(GameConstants.Coins, 0));
        Assert.False(rig.Menu.BikeSelectButton!.ActiveSelf);
        rig.Menu.BikeSelected();
        // Waits past the one-second delay a valid choice would take, so a start that was merely
        // late would be caught.
        rig.Host.RunSeconds(1.5f);
        Assert.False(rig.Shown(rig.Menu.loadingScreenObj));
        Assert.Equal(0, rig.Saved.GetInt(GameConstants.VehicleSelected, 0));
        rig.Menu.PreviousBike();
        rig.Host.Step();
        Assert.False(rig.Menu.unavailableNote.ActiveSelf);
    }

    [Fact]
    public void Entering_the_garage_again_shows_bike_zero_whatever_was_shown_last()
    {
        using var rig = InGarage(0);
        ShowBike(rig, 3);
        // Leaves with bike 3 showing and returns by the other way in, the free mode, so the reset
        // is not tied to picking a level card.
        rig.Menu.BackToLevelSelection();
        rig.Menu.ModeSelected(1);
        rig.Host.Step();
        Assert.Equal(0, rig.Menu.bikeVisible);
        Assert.True(rig.Shown(rig.Menu.bicycles!.GetChild(0).Owner));
        Assert.False(rig.Menu.bicycles.GetChild(3).Owner.ActiveSelf);
    }
}
