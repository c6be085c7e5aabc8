using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;

namespace Tessera.Game.Loading;

/// <summary>Shows the scene loader's progress on the slider of its own object.</summary>
public class LoadingProgressBarKestro : Component, ISceneLoadProgress
{
    protected Slider? slider;

    protected override void OnCreated() => slider = GetComponent<Slider>();

    public virtual void SetProgress(float newValue)
    {
        if (slider is not null)
        {
            slider.Value = newValue;
        }
    }
}
