/*
 * Checks that a failure or a delay injected through the services' Faults reaches the caller in the
 * right form and goes away when cleared. The theories name an operation, and Call turns that name
 * into the public call that triggers it. Setup such as the sync runs before the fault is set, so
 * only the operation under test is hit. The last two tests cover a held operation and a failed
 * initialisation that is tried again.
 */
using Tessera.Services.CloudSave;
using Tessera.Services.Core;
using Tessera.Services.Economy;
using Tessera.Services.SignIn;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public sealed class FaultInjectionTests : IDisposable
{
    private readonly TestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Each row pairs an operation with a factory, so every call makes a new exception object. The
    /// last row is not a service failure at all and must still arrive unchanged.
    /// </summary>
    public static TheoryData<string, Func<Exception>> Failures => new()
    {
        { ServiceOperation.ReadPlayerName, () => new SignInException(ServiceErrorCode.Unknown, "injected") },
        { ServiceOperation.ReadPlayerName, () => new ServiceRequestException(ServiceErrorCode.ServiceUnavailable, "injected") },
        { ServiceOperation.CloudSave, () => new CloudSaveValidationException("injected") },
        { ServiceOperation.CloudSave, () => new CloudSaveRateLimitedException(5) },
        { ServiceOperation.CloudLoad, () => new CloudSaveException("injected") },
        { ServiceOperation.SetBalance, () => new EconomyRateLimitedException(3) },
        { ServiceOperation.SetBalance, () => new EconomyException(EconomyReasonCodes.Unprocessable, ServiceErrorCode.Unprocessable, "injected") },
        { ServiceOperation.Purchase, () => new EconomyException(400, ServiceErrorCode.InvalidArgument, "injected") },
        { ServiceOperation.GetOwnEntry, () => new ServiceRequestException("injected") },
        { ServiceOperation.SyncConfiguration, () => new InvalidOperationException("not a service failure") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Any_operation_fails_with_the_injected_kind_until_cleared(string operation, Func<Exception> failure)
    {
        var services = await _kit.StartAsync();
        // Has to come before the fault: the purchase case needs the definitions, and for the
        // SyncConfiguration row this call would otherwise fail during setup.
        await services.Economy.SyncConfigurationAsync();
        services.Faults.Fail(operation, failure);

        var thrown = await Record.ExceptionAsync(() => Call(services, operation));
        Assert.NotNull(thrown);
        // The exact types are compared, so a derived or a more general exception does not pass.
        Assert.Equal(failure().GetType(), thrown.GetType());

        services.Faults.Clear(operation);
        // The same call must now succeed, which shows that the fault was the only reason for the
        // failure and that it left nothing broken.
        await Call(services, operation);
    }

    /// <summary>
    /// Each row gives the operation, the code of a general request failure, and the type the caller
    /// should see. Rate limits and invalid arguments have types of their own, while an unavailable
    /// service falls back to the general type of its area.
    /// </summary>
    public static TheoryData<string, ServiceErrorCode, Type> GenericFailures => new()
    {
        { ServiceOperation.CloudSave, ServiceErrorCode.RateLimited, typeof(CloudSaveRateLimitedException) },
        { ServiceOperation.CloudLoad, ServiceErrorCode.InvalidArgument, typeof(CloudSaveValidationException) },
        { ServiceOperation.CloudLoad, ServiceErrorCode.ServiceUnavailable, typeof(CloudSaveException) },
        { ServiceOperation.SetBalance, ServiceErrorCode.RateLimited, typeof(EconomyRateLimitedException) },
        { ServiceOperation.Purchase, ServiceErrorCode.ServiceUnavailable, typeof(EconomyException) },
    };

    [Theory]
    [MemberData(nameof(GenericFailures))]
    public async Task A_failed_request_reaches_the_cloud_save_and_the_economy_as_their_own_kind(string operation, ServiceErrorCode code, Type kind)
    {
        var services = await _kit.StartAsync();
        await services.Economy.SyncConfigurationAsync();
        services.Faults.Fail(operation, () => new ServiceRequestException(code, "injected"));

        var thrown = await Record.ExceptionAsync(() => Call(services, operation));

        Assert.Equal(kind, thrown?.GetType());
        // The cast works because the cloud save and economy exceptions are request failures too,
        // so a caller can catch the general type and still read the original code.
        Assert.Equal(code, ((ServiceRequestException)thrown!).ErrorCode);
    }

    [Fact]
    public async Task A_held_operation_answers_only_when_released()
    {
        var services = await _kit.StartAsync();
        var release = new TaskCompletionSource();
        services.Faults.HoldUntil(ServiceOperation.ReadPlayerName, release.Task);

        var pending = services.SignIn.ReadPlayerNameAsync();
        // Gives other queued work a turn, so a call that was not really held has a chance to
        // finish before the check.
        await Task.Yield();
        Assert.False(pending.IsCompleted);

        release.SetResult();
        Assert.NotNull(await pending);
    }

    [Fact]
    public async Task A_failed_initialisation_can_be_tried_again()
    {
        // Uses the kit's services directly, because the fault must be in place before the first
        // initialisation.
        _kit.Services.Faults.Fail(ServiceOperation.Initialize, () => new ServiceRequestException("offline"));
        await Assert.ThrowsAsync<ServiceRequestException>(() => _kit.Services.Core.InitializeAsync());
        Assert.False(_kit.Services.Core.IsInitialized);

        _kit.Services.Faults.ClearAll();
        // The retry runs on the same Core object, so the failed attempt must not have been
        // remembered as its result.
        await _kit.InitializeAsync();
        Assert.True(_kit.Services.Core.IsInitialized);
    }

    /// <summary>
    /// Runs the public call behind an operation name, with whatever that call needs to succeed when
    /// no fault is set. The economy cases expect a synced configuration. An operation added to the
    /// tables above needs a case here, or the default branch throws.
    /// </summary>
    private static async Task Call(GameServices services, string operation)
    {
        switch (operation)
        {
            case ServiceOperation.ReadPlayerName:
                await services.SignIn.ReadPlayerNameAsync();
                break;
            case ServiceOperation.CloudSave:
                await services.CloudSave.SaveAsync(new Dictionary<string, object> { ["k"] = 1L });
                break;
            case ServiceOperation.CloudLoad:
                await services.CloudSave.LoadAsync(["k"]);
                break;
            case ServiceOperation.SetBalance:
                await services.Economy.SetBalanceAsync("PLAYER_COINS", 500);
                break;
            case ServiceOperation.Purchase:
                // Coins are set first so that the first listed purchase is affordable once the
                // fault is cleared.
                await services.Economy.SetBalanceAsync("PLAYER_COINS", 500);
                await services.Economy.PurchaseAsync(services.Economy.GetVirtualPurchases()[0]);
                break;
            case ServiceOperation.GetOwnEntry:
                // A score is submitted first, so that the player has an entry to read.
                await services.Leaderboards.SubmitScoreAsync("DEFAULT_GLOBAL_LEADERBOARD", 1);
                await services.Leaderboards.GetOwnEntryAsync("DEFAULT_GLOBAL_LEADERBOARD");
                break;
            case ServiceOperation.SyncConfiguration:
                await services.Economy.SyncConfigurationAsync();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }
}
