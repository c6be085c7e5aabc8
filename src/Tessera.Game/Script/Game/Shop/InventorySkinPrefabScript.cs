/*
 * Draws one owned skin in the inventory list and turns a tap into a selection announcement. The
 * list calls SetSkinData on a new row; a tap only raises OnPlayerSelectCurrentSkin, and each
 * enabled row hears that event and sets its own frame, so the old row drops its frame as the new
 * one gains it.
 */
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.DataAssets;
using Tessera.Game.Economics;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Shop;

/// <summary>One inventory row: an owned skin's name and picture, framed while it is the selected skin; a tap selects it.</summary>
public sealed class InventorySkinPrefabScript : Component
{
    public Label? SkinNameText;
    public Image? SkinImage;
    public SceneObject? IsSelectedFrame;
    public Button? SkinButton;

    private SquareTextureData? skinTextureData;
    private SkinDTO? skinDTO;

    internal SkinDTO? Record => skinDTO;

    internal SquareTextureData? Skin => skinTextureData;

    protected override void OnCreated() => SkinButton?.AddListener(OnPrefabTab);

    protected override void OnEnabled() => PersistenceEvents.OnPlayerSelectCurrentSkin += CheckIfSelected;

    protected override void OnDisabled() => PersistenceEvents.OnPlayerSelectCurrentSkin -= CheckIfSelected;

    protected override void OnStarted()
    {
        IsSelectedFrame?.SetActive(false);
        // The event reports only later changes, so a new row reads the current selection here;
        // without player data the built-in skin counts as selected.
        CheckIfSelected(PlayerDataManager.Instance?.CurrentSelectedSkinId ?? InventorySkinSelectorController.DefaultSkinId);
    }

    /// <summary>
    /// Leaves the frame as it is, so the record must be set before OnStarted compares its id.
    /// </summary>
    public void SetSkinData(SquareTextureData skin, SkinDTO record)
    {
        skinTextureData = skin;
        skinDTO = record;
        SkinNameText?.Text = record.Name ?? "";
        SkinImage?.Sprite = skin.shopImage;
    }

    public void CheckIfSelected(string skinId) =>
        IsSelectedFrame?.SetActive(string.Equals(skinDTO?.SkinId, skinId, StringComparison.Ordinal));

    public void OnPrefabTab()
    {
        if (skinDTO?.SkinId is not { } id || string.Equals(PlayerDataManager.Instance?.CurrentSelectedSkinId, id, StringComparison.Ordinal))
        {
            return;
        }

        PersistenceEvents.OnPlayerSelectCurrentSkin?.Invoke(id);
    }
}
