using Tessera.Engine.Core;
using Tessera.Engine.UI;

namespace Tessera.Game.OrviaServices.PlayerAuthentication.Display;

/// <summary>Shows the signed-in player's name with the service's "#" and suffix; redrawn after every profile refresh.</summary>
public sealed class ProfileNameAndRankDisplayer : Component
{
    public Label? usernameText;

    protected override void OnCreated()
    {
        if (usernameText is not null)
        {
            usernameText.Text = "";
        }
    }

    protected override void OnEnabled() => AuthenticationEvents.PlayerProfileUpdated += SetUsername;

    protected override void OnDisabled() => AuthenticationEvents.PlayerProfileUpdated -= SetUsername;

    protected override void OnStarted() => SetUsername();

    /// <summary>While nobody is signed in the text is left as it is.</summary>
    public void SetUsername()
    {
        var manager = AuthenticationManager.Instance!;
        if (manager.IsSignedIn() && usernameText is not null)
        {
            usernameText.Text = manager.GetPlayerProfile().Name ?? "";
        }
    }
}
