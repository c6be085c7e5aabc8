/*
 * Follows the ads adapter from its start in a loaded scene through initialisation, registration as
 * a listener, and showing. The stage's Load starts the adapter and Run lets time pass, so kit
 * faults that concern the start must be set through the configure callback, before Load. Results
 * are read from the log lines, the kit's state and the raised events. Counts of log lines matter
 * here, because a second initialisation or a double registration would show up as a repeated line.
 */
using Tessera.Ads;
using Tessera.Game.Tests.Ads.Support;
using Tessera.Game.Tests.Support;
using static Tessera.Game.Tests.Ads.Support.AdapterStage;

namespace Tessera.Game.Tests.Ads;

[Collection(GameSceneCollection.Name)]
public sealed class AdapterStartTests
{
    /// <summary>
    /// Written by the initialisation operation, whereas the next text comes from the adapter as
    /// listener; a successful start writes both.
    /// </summary>
    private const string Complete = "Initialise complete. You can start loading or showing the ads from now.";
    private const string Listened = "Promova is initialised successfully.";
    private const string Skipped = "Initialisation is in progress or already initialised.";

    [Fact]
    public void Starting_initialises_the_kit_and_a_success_is_logged_by_the_operation_and_the_listener()
    {
        using var stage = new AdapterStage().Load();
        // Checked before any time is run: the start alone must put the kit into its initialising
        // state.
        Assert.Contains("*** Operation: Initialisation under way", stage.Lines());
        Assert.True(stage.Kit.IsInitialisedOrInitialising);

        stage.Run(0.6);

        Assert.True(stage.Kit.IsInitialised);
        Assert.Equal(1, stage.Count(Complete));
        Assert.Equal(1, stage.Count(Listened));
    }

    [Fact]
    public void A_failed_initialisation_is_logged_twice_and_nothing_more_happens()
    {
        using var stage = new AdapterStage(configure: kit => kit.Faults.InitialisationError = "offline").Load();
        stage.Run(0.6);

        // A failure leaves the kit neither initialised nor initialising.
        Assert.False(stage.Kit.IsInitialisedOrInitialising);
        Assert.Contains("Failed initialising Promova with: InitialisationFailed: offline", stage.Lines());
        Assert.Contains("Promova failed to initialise with error InitialisationFailed: offline.", stage.Lines());
        Assert.Empty(stage.Events.Raised);
    }

    [Fact]
    public void Without_a_consent_form_provider_the_kit_starts_with_none_after_a_line_saying_so()
    {
        // Replaces the provider's name in the settings with a JSON null.
        using var stage = new AdapterStage(SettingsJson.Replace("\"Test consent\"", "null", StringComparison.Ordinal)).Load();
        stage.Run(0.6);

        var lines = stage.Lines();
        var told = lines.FindIndex(line => line.StartsWith("No consent form provider implementation is available.", StringComparison.Ordinal));
        // A missing line would give -1, which also counts as earlier than any index, hence the
        // lower bound.
        Assert.True(told >= 0 && told < lines.IndexOf("*** Operation: Initialisation under way"));
        Assert.True(stage.Kit.IsInitialised);
    }

    /// <summary>
    /// False loads the second scene while the kit is still initialising, true after it has
    /// finished.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_adapter_that_starts_while_the_kit_is_initialising_or_initialised_does_not_start_it_again(bool waitForFirst)
    {
        using var stage = new AdapterStage().Load();
        if (waitForFirst)
        {
            stage.Run(0.6);
        }

        // A fault set now would fail a second initialisation.
        stage.Kit.Faults.InitialisationError = "must not be tried";
        stage.Load("Pair");
        stage.Run(0.6);

        // Loading "Pair" is expected to write the skip line twice, whichever state the kit is in.
        Assert.Equal(2, stage.Count(Skipped));
        Assert.True(stage.Kit.IsInitialised);
        Assert.DoesNotContain(stage.Lines(), line => line.Contains("must not be tried", StringComparison.Ordinal));
    }

    [Fact]
    public void Enabling_starting_disabling_and_enabling_again_leaves_the_adapter_registered_once()
    {
        using var stage = new AdapterStage().Load();
        stage.Run(0.6);
        stage.Adapter.Enabled = false;
        stage.Adapter.Enabled = true;
        // Registers by hand on top of the registration made by enabling; a duplicate would make
        // the load line below appear twice.
        stage.Adapter.RegisterListener();

        stage.Adapter.LoadShopRewardedAdID();
        stage.Run(1.1);

        Assert.Equal(1, stage.Count("Promova has successfully loaded ad for placementId: ShopRewarded."));

        // A disabled adapter can still request a load, but it no longer hears the answer, so the
        // line stays absent.
        stage.Adapter.Enabled = false;
        stage.Adapter.LoadGameRewardedAdID();
        stage.Run(1.1);
        Assert.Equal(0, stage.Count("Promova has successfully loaded ad for placementId: GameRewarded."));
    }

    [Fact]
    public void Showing_before_the_kit_is_initialised_raises_the_failure_and_never_reaches_the_kit()
    {
        // The failed start leaves a kit that will not become ready, however long the stage runs.
        using var stage = new AdapterStage(configure: kit => kit.Faults.InitialisationError = "offline").Load();
        stage.Run(0.6);

        stage.Adapter.ShowShopRewardedAdID();
        stage.Run(0.1);

        Assert.Equal(["OnShowAdFailed"], stage.AdsEvents.Raised);
        // A kit asked to show would have answered with a show failure.
        Assert.DoesNotContain(stage.Lines(), line => line.StartsWith("Promova has failed to show", StringComparison.Ordinal));
        Assert.Null(stage.Presenter.Rewarded);
    }

    [Fact]
    public void A_show_failure_reported_by_the_kit_raises_the_failure_only_for_the_game_s_placement()
    {
        using var stage = new AdapterStage(configure: kit =>
        {
            // Show faults are set per placement and leave loading alone, so both ads load and fail
            // only when shown.
            kit.Faults.ShowErrors[GameRewarded] = "no fill";
            kit.Faults.ShowErrors[ShopRewarded] = "no fill";
        }).Load();
        stage.Run(0.6);
        stage.Adapter.LoadGameRewardedAdID();
        stage.Adapter.LoadShopRewardedAdID();
        stage.Run(1.1);

        // The shop goes first, so the empty list proves its failure raised nothing before the
        // game's placement adds its event.
        stage.Adapter.ShowShopRewardedAdID();
        stage.Run(0.1);
        Assert.Empty(stage.AdsEvents.Raised);

        stage.Adapter.ShowGameRewardedAdID();
        stage.Run(0.1);
        Assert.Equal(["OnShowAdFailed"], stage.AdsEvents.Raised);
        Assert.Contains("Promova has failed to show ad for placementId: GameRewarded with Error: ShowFailed: no fill.", stage.Lines());
    }
}
