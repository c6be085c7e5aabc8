using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Configs;

namespace Tessera.Game.Shop;

/// <summary>
/// The shop screen's look of its tab bar and of its two views: marks the tab shown last, and switches between the
/// shop grid and the inventory list. Switching shows the marked tab again in the view that comes up, so it is
/// filled fresh (a skin bought meanwhile gets its row). Main thread only.
/// </summary>
public sealed class ShopTabs : Component
{
    public List<Button> TabButtons = [];
    public ButtonStyle? TabStyle;
    public ButtonStyle? MarkedTabStyle;
    public ButtonStyle? ViewStyle;
    public ButtonStyle? MarkedViewStyle;
    public SceneObject? ShopView;
    public SceneObject? InventoryView;
    public Button? ShopViewButton;
    public Button? InventoryViewButton;

    public SquareTextureTypes Current { get; private set; } = SquareTextureTypes.Normal;

    public bool IsInventoryShown => InventoryView?.ActiveSelf == true;

    protected override void OnEnabled() => ShopEvents.ChangeSquareSkinTextureType += Mark;

    protected override void OnDisabled() => ShopEvents.ChangeSquareSkinTextureType -= Mark;

    // After the grid and the list have started, so both filled their first tab.
    protected override void OnStarted()
    {
        Mark(Current);
        Show(inventory: false, refill: false);
    }

    public void ShowShop() => Show(inventory: false, refill: true);

    public void ShowInventory() => Show(inventory: true, refill: true);

    private void Show(bool inventory, bool refill)
    {
        ShopView?.SetActive(!inventory);
        InventoryView?.SetActive(inventory);
        Style(ShopViewButton, inventory ? ViewStyle : MarkedViewStyle);
        Style(InventoryViewButton, inventory ? MarkedViewStyle : ViewStyle);
        if (refill)
        {
            ShopEvents.ChangeSquareSkinTextureType?.Invoke(Current);
        }
    }

    private void Mark(SquareTextureTypes type)
    {
        Current = type;
        for (var i = 0; i < TabButtons.Count; i++)
        {
            Style(TabButtons[i], i == (int)type ? MarkedTabStyle : TabStyle);
        }
    }

    private static void Style(Button? button, ButtonStyle? style)
    {
        if (button?.GetComponent<ButtonStates>() is { } states && style is not null)
        {
            states.Style = style;
            states.Refresh();
        }
    }
}
