/*
 * Plays one whole session on the settings from LoadDefault, with the listener's OnEach hook
 * issuing Load and Show from inside callbacks. Run moves the clock first and delivers queued
 * callbacks second, so a request made in a callback starts at the clock's new time. The log
 * compared at the end fixes the order of the events across both placements.
 */
using Tessera.Ads.Tests.Support;

namespace Tessera.Ads.Tests;

public class SessionTests
{
    [Fact]
    public void A_game_session_on_the_built_in_settings_reports_in_order_when_the_listener_drives_the_kit_from_its_callbacks()
    {
        var ads = new TestAds(settings: AdsSettings.LoadDefault());
        var kit = ads.Kit;

        // As a game adapter does: the banner is shown as soon as it has loaded, placements load once initialised.
        ads.Listener.OnEach = line =>
        {
            if (line == "InitialisationComplete")
            {
                kit.Load(AdsSettings.BannerGameAd);
                kit.Load(AdsSettings.RewardedShopAd);
            }
            else if (line == $"LoadComplete {AdsSettings.BannerGameAd}")
            {
                kit.Show(AdsSettings.BannerGameAd);
            }
        };

        Assert.Null(kit.Initialise(kit.ConsentFormProvider).Error);
        // The time is split into steps because the loads are requested while this first step is
        // delivered, and their delays start only then. A single Run(2) would initialise the kit
        // but leave both loads waiting.
        ads.Run(0.5);
        ads.Run(1);
        ads.Run(0.5);
        Assert.Equal(PlacementState.ReadyToShow, kit.GetPlacementState(AdsSettings.RewardedShopAd));
        kit.Show(AdsSettings.RewardedShopAd);
        ads.Run(1);
        Assert.True(ads.Headless.PressClose(), "the shop's placement may be skipped");
        ads.Run();

        Assert.Equal(
            [
                "InitialisationComplete",
                "LoadComplete BannerGameAd", "ShowStart BannerGameAd", "Impression BannerGameAd", "Paid BannerGameAd",
                "LoadComplete RewardedShopAd",
                "ShowStart RewardedShopAd", "Impression RewardedShopAd", "Paid RewardedShopAd", "ShowComplete RewardedShopAd Skipped",
            ],
            ads.Log);
        Assert.Equal([AdsSettings.BannerGameAd], ads.Headless.VisibleBanners);
    }
}
