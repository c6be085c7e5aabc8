using System.Globalization;
using Tessera.Engine.UI;

namespace Tessera.Feedback.Feedbacks;

/// <summary>Counts a text label from a start number to a target number.</summary>
public sealed class CountUpFeedback : FeedbackStep
{
    public Label? Text;
    public float CountFrom;
    public float CountTo;

    /// <summary>Number format of the shown value (invariant culture).</summary>
    public string Format = "0";

    protected internal override void Apply(float progress) => Show(CountFrom + ((CountTo - CountFrom) * progress));

    protected internal override void End() => Show(CountTo);

    private void Show(float value)
    {
        if (Text is not null)
        {
            Text.Text = value.ToString(Format, CultureInfo.InvariantCulture);
        }
    }
}
