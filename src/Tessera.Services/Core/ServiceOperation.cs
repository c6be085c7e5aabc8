/*
 * Gives each asynchronous call the string under which ServiceFaults finds its rule and its waiting
 * arrival or departure. A test and the service must use the same constant, because names are
 * compared ordinally and a call without a matching rule simply runs.
 */
namespace Tessera.Services.Core;

/// <summary>Names of the asynchronous operations, as <see cref="ServiceFaults"/> keys them.</summary>
public static class ServiceOperation
{
    /// <summary>
    /// ServicesCore runs only BeforeAsync under this name, so delays, holds and failures apply but
    /// no departure is signalled.
    /// </summary>
    public const string Initialize = "Core.Initialize";

    public const string SignInAnonymously = "SignIn.SignInAnonymously";
    public const string SignInWithAccount = "SignIn.SignInWithAccount";
    public const string LinkWithAccount = "SignIn.LinkWithAccount";
    public const string RefreshSession = "SignIn.RefreshSession";
    public const string ReadPlayerName = "SignIn.ReadPlayerName";
    public const string ChangePlayerName = "SignIn.ChangePlayerName";

    public const string CompleteBrowserSignIn = "PlayerAccounts.CompleteBrowserSignIn";

    public const string CloudSave = "CloudSave.Save";
    public const string CloudLoad = "CloudSave.Load";

    /// <summary>
    /// EconomyService passes this one directly to ServiceRuntime.RunAsync; its other operations go
    /// through SignInService.CallAuthorizedAsync to obtain a token.
    /// </summary>
    public const string SyncConfiguration = "Economy.SyncConfiguration";
    public const string GetBalance = "Economy.GetBalance";
    public const string SetBalance = "Economy.SetBalance";
    public const string GetInventory = "Economy.GetInventory";
    public const string DeleteInventoryItem = "Economy.DeleteInventoryItem";
    public const string CanAfford = "Economy.CanAfford";
    public const string Purchase = "Economy.Purchase";

    public const string SubmitScore = "Leaderboards.SubmitScore";
    public const string GetOwnEntry = "Leaderboards.GetOwnEntry";
    public const string GetPage = "Leaderboards.GetPage";
}
