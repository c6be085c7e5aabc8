using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Feedback;

namespace Tessera.Game.Utility;

/// <summary>
/// Content helper of the notice template: a text longer than its authored hold can be read in stays up longer,
/// so an address to copy by hand is not gone after two seconds. It pushes back every step of the popup's
/// feedback that comes after the hold begins; a short text keeps the authored timing.
/// </summary>
public sealed class HoldsForReading : Component
{
    /// <summary>A comfortable pace for reading a notice.</summary>
    public const float CharactersPerSecond = 15;

    /// <summary>No notice stays up longer than this, however long its text.</summary>
    public const float MaxHoldSeconds = 8;

    public Label? Text;
    public FeedbackPlayer? Player;

    /// <summary>The authored hold; the steps that start after the popup has come in are pushed back.</summary>
    public float HoldSeconds;

    protected override void OnStarted()
    {
        if (Text is null || Player is null)
        {
            return;
        }

        var wanted = Math.Clamp(Text.Text.Length / CharactersPerSecond, HoldSeconds, Math.Max(HoldSeconds, MaxHoldSeconds));
        var extra = wanted - HoldSeconds;
        if (extra <= 0)
        {
            return;
        }

        foreach (var step in Player.Feedbacks)
        {
            if (step.Delay > 0)
            {
                step.Delay += extra;
            }
        }
    }
}
