/*
 * Writes the player's coin count into a label, once at start and again each time the display event
 * is raised while the component is enabled; both paths end in UpdateCoinAmountText.
 */
using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;

namespace Tessera.Game.Currency;

/// <summary>Shows the coin count; it starts at 0 while the player is not signed in.</summary>
public sealed class CoinDisplayer : Component
{
    public Label? coinText;

    protected override void OnEnabled() => PersistenceEvents.OnPlayerCoinAmountUpdateDisplay += UpdateCoinDisplayedAmount;

    protected override void OnDisabled() => PersistenceEvents.OnPlayerCoinAmountUpdateDisplay -= UpdateCoinDisplayedAmount;

    /// <summary>
    /// Without an authentication manager the comparison is null == true, which is false, so the
    /// label shows 0 and PlayerDataManager is not read.
    /// </summary>
    protected override void OnStarted() => UpdateCoinAmountText(AuthenticationManager.Instance?.IsSignedIn() == true ? PlayerDataManager.Instance!.CoinAmount : 0);

    public void UpdateCoinDisplayedAmount() => UpdateCoinAmountText(PlayerDataManager.Instance!.CoinAmount);

    public void UpdateCoinAmountText(long coinAmount)
    {
        if (coinText is not null)
        {
            coinText.Text = coinAmount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
