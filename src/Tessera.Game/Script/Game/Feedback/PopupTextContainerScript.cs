using Tessera.Engine.Core;
using Tessera.Game.Configs;

namespace Tessera.Game.Feedback;

/// <summary>Shows one praise popup, chosen at random, for every clear of two or more lines.</summary>
public sealed class PopupTextContainerScript : Component
{
    public List<SceneObject> textPopupList = [];

    protected override void OnEnabled() => GameEvents.MoreThanTwoLinesDestoyed += PlayRandomTestPopup;

    protected override void OnDisabled() => GameEvents.MoreThanTwoLinesDestoyed -= PlayRandomTestPopup;

    public void PlayRandomTestPopup()
    {
        if (textPopupList.Count == 0)
        {
            return;
        }

        var index = Host.Random.Range(0, textPopupList.Count);
        Host.CreateFromTemplate(textPopupList[index], Object);
    }

    /// <summary>Developer command "Test PlayRandomTestPopup"; does nothing without the development switch.</summary>
    public void TestPlayRandomTestPopup()
    {
        if (Host.App.IsEditor)
        {
            PlayRandomTestPopup();
        }
    }
}
