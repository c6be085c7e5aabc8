using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Feedback.Popups;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;
using Tessera.Services.Economy;

namespace Tessera.Game.Shop;

/// <summary>
/// The confirmation popup of one purchase at a time: OK buys it in the hosted economy and announces it, Cancel,
/// the close button and Escape answer no. While one purchase is under way a further OK does nothing, so one show
/// buys at most once; after a failed OK the popup stays open and OK may try again. Main thread only.
/// </summary>
public sealed class BuySkinPopupController : Component
{
    public SceneObject? PopupPanel;
    public Button? OkButton;
    public Button? CancelButton;
    public Button? XButton;

    /// <summary>The stack the popup opens on; it dims the shop below and closes the popup on Escape.</summary>
    public PopupStack? Popups;

    /// <summary>What the popup says about the purchase.</summary>
    public Label? SkinNameText;
    public Label? PriceText;
    public Image? SkinImage;
    [Authored] internal SquareTextureSkinContainer? allSkinCatalogue;

    /// <summary>The context the scene was built from: its services kit and its coin gate.</summary>
    public GameContext? Context;

    private TaskCompletionSource<bool>? confirmationTask;
    private VirtualPurchase? virtualPurchaseDefinition;

    // True from an OK press until its purchase has ended, whichever show it belonged to.
    private bool isBuying;

    // True while the popup closes itself, so only a close it did not ask for (Escape) answers no on its own.
    private bool isHiding;

    internal bool IsShown => Popup is { IsOpen: true };

    internal bool IsBuying => isBuying;

    private Popup? Popup => PopupPanel?.GetComponent<Popup>();

    protected override void OnCreated()
    {
        OkButton?.AddListener(OnOkClicked);
        CancelButton?.AddListener(OnCancelClicked);
        XButton?.AddListener(OnCancelClicked);
        if (Popup is { } popup)
        {
            // Escape closes the popup through the stack: that is a no as well, given when it is pressed, not once
            // the popup has faded, so a purchase that ends during the fade cannot turn it into a yes.
            popup.Closing += OnPopupClosing;
        }
        else
        {
            PopupPanel?.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (Popup is { } popup)
        {
            popup.Closing -= OnPopupClosing;
        }
    }

    public Task<bool> ShowConfirmationPopupAsync(VirtualPurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        Show();
        confirmationTask = new TaskCompletionSource<bool>();
        virtualPurchaseDefinition = purchase;
        Describe(purchase);
        return confirmationTask.Task;
    }

    private void OnOkClicked()
    {
        if (isBuying || confirmationTask is not { Task.IsCompleted: false } || virtualPurchaseDefinition is null)
        {
            return;
        }

        Forget(OkAsync(confirmationTask, virtualPurchaseDefinition));
    }

    private async Task OkAsync(TaskCompletionSource<bool> answer, VirtualPurchase purchase)
    {
        isBuying = true;
        try
        {
            var owned = await PlayerDataManager.Instance!.GetPlayerOwnedSkinsAsync();
            var skinId = purchase.Rewards[0].Item.Id;
            if (owned.Includes(skinId))
            {
                answer.TrySetResult(false);
                Hide();
                return;
            }

            var result = await PurchaseAsync(purchase);
            Log.Info(result.ToString());
            PersistenceEvents.OnPlayerBoughtSkin?.Invoke();
            if (ReferenceEquals(answer, confirmationTask))
            {
                Hide();
            }

            answer.TrySetResult(true);
        }
        finally
        {
            isBuying = false;
        }
    }

    // In the coin line, so no coin push read before the purchase writes its balance after it.
    private async Task<PurchaseResult> PurchaseAsync(VirtualPurchase purchase)
    {
        var context = Context ?? throw new InvalidOperationException("The confirmation popup was given no game context.");
        var economy = (context.Services ?? throw new InvalidOperationException("The hosted services have not been started.")).Economy;
        PurchaseResult? result = null;
        Exception? failure = null;
        await context.CoinGate.RunAsync(async () =>
        {
            try
            {
                result = await context.CoinGate.Call(() => economy.PurchaseAsync(purchase));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return result ?? throw new InvalidOperationException("The purchase was not made: the app is quitting.");
    }

    private void OnCancelClicked()
    {
        Hide();
        confirmationTask?.TrySetResult(false);
    }

    private void OnPopupClosing()
    {
        if (!isHiding)
        {
            confirmationTask?.TrySetResult(false);
        }
    }

    private void Show()
    {
        if (Popup is { } popup && Popups is { } stack)
        {
            stack.Open(popup);
        }
        else
        {
            PopupPanel?.SetActive(true);
        }
    }

    private void Hide()
    {
        if (Popup is { } popup && Popups is { } stack)
        {
            isHiding = true;
            try
            {
                stack.Close(popup);
            }
            finally
            {
                isHiding = false;
            }
        }
        else
        {
            PopupPanel?.SetActive(false);
        }
    }

    private void Describe(VirtualPurchase purchase)
    {
        var skin = allSkinCatalogue?.GetSkinById(purchase.Rewards[0].Item.Id);
        SkinNameText?.Text = skin?.skinName ?? purchase.Rewards[0].Item.Name;
        PriceText?.Text = purchase.Costs.Count > 0 ? purchase.Costs[0].Amount.ToString(CultureInfo.InvariantCulture) : "0";
        SkinImage?.Sprite = skin?.shopImage;
    }
}
