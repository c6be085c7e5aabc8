using Tessera.Engine.Core;

namespace Tessera.Game.Utility;

/// <summary>
/// Content helper of the notice template: a notice that starts takes away the earlier notices still shown beside
/// it, so a new one is never drawn over an old one that is still fading.
/// </summary>
public sealed class ReplacesEarlierNotice : Component
{
    protected override void OnStarted()
    {
        if (Object.Parent is not { } parent)
        {
            return;
        }

        foreach (var sibling in parent.Children.ToList())
        {
            if (sibling != Object && sibling.Exists && sibling.GetComponent<ReplacesEarlierNotice>() is not null)
            {
                Host.Destroy(sibling);
            }
        }
    }
}
