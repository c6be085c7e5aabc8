using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Currency;

/// <summary>Shows the coin count; it starts at 0 while the player is not signed in.</summary>
public sealed class CoinDisplayer : Component
{
    public Label? coinText;

    /// <summary>The signed-in test, handed down by the scene; playing locally when left unset.</summary>
    public SignInState? signIn;

    protected override void OnEnabled() => PersistenceEvents.OnPlayerCoinAmountUpdateDisplay += UpdateCoinDisplayedAmount;

    protected override void OnDisabled() => PersistenceEvents.OnPlayerCoinAmountUpdateDisplay -= UpdateCoinDisplayedAmount;

    protected override void OnStarted() => UpdateCoinAmountText(SignInState.IsSignedIn(signIn) ? PlayerDataManager.Instance!.CoinAmount : 0);

    public void UpdateCoinDisplayedAmount() => UpdateCoinAmountText(PlayerDataManager.Instance!.CoinAmount);

    public void UpdateCoinAmountText(long coinAmount)
    {
        if (coinText is not null)
        {
            coinText.Text = coinAmount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
