using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Services.Economy;

namespace Tessera.Game.Configs;

/// <summary>The shop's static event channel; same attach and raise rules as <see cref="GameEvents"/>.</summary>
[EventChannel]
public sealed class ShopEvents : Component
{
    public static Action<VirtualPurchase>? BuySkinInShop;
    public static Action<string>? SelectSkinInShop;
    public static Action<SquareTextureTypes>? ChangeSquareSkinTextureType;
}
