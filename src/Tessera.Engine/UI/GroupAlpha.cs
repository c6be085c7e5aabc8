using Tessera.Engine.Core;

namespace Tessera.Engine.UI;

/// <summary>Fades a whole subtree and can take it out of pointer input.</summary>
public sealed class GroupAlpha : Component
{
    [Authored] private float _alpha = 1f;
    [Authored] private bool _interactable = true;
    [Authored] private bool _blocksPointer = true;

    public float Alpha { get => _alpha; set => SetDrawn(ref _alpha, Math.Clamp(value, 0f, 1f)); }

    /// <summary>When false, buttons and entries below do not react.</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    /// <summary>When false, nothing below takes pointer hits.</summary>
    public bool BlocksPointer { get => _blocksPointer; set => _blocksPointer = value; }

    /// <summary>The product of the alphas of every enabled group on the object and above.</summary>
    public static float AlphaOf(SceneObject node)
    {
        var alpha = 1f;
        for (var current = node; current is not null; current = current.Parent)
        {
            foreach (var component in current.ComponentList)
            {
                if (component is GroupAlpha group && group.Enabled)
                {
                    alpha *= group._alpha;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when a group on the object or above turns interaction off.</summary>
    public static bool IsInteractable(SceneObject node)
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            foreach (var component in current.ComponentList)
            {
                if (component is GroupAlpha { Enabled: true, _interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }
}
