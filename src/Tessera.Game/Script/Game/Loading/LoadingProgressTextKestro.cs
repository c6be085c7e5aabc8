using System.Globalization;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Feedback;
using Tessera.Feedback.Loading;

namespace Tessera.Game.Loading;

/// <summary>Shows the scene loader's progress as a number with "%" in the label of its own object.</summary>
public class LoadingProgressTextKestro : Component, ISceneLoadProgress
{
    /// <summary>The value to which the progress' zero value should be remapped to.</summary>
    public float RemapMin;

    /// <summary>The value to which the progress' one value should be remapped to.</summary>
    public float RemapMax = 100;

    /// <summary>The amount of decimals to display.</summary>
    public int NumberOfDecimals;

    protected Label? _text;

    protected override void OnCreated() => _text = GetComponent<Label>();

    public virtual void SetProgress(float newValue)
    {
        var value = FeedbackMath.Remap(newValue, 0f, 1f, RemapMin, RemapMax);
        value = FeedbackMath.Round(value, NumberOfDecimals);
        if (_text is not null)
        {
            _text.Text = value.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
