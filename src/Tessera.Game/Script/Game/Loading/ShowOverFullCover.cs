using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;

namespace Tessera.Game.Loading;

/// <summary>
/// Content helper of the transition: its words and bar show only once its cover has all but hidden the scene below,
/// so they are never drawn over the fading texts of that scene, and they go first when the cover fades out.
/// </summary>
public sealed class ShowOverFullCover : Component, IFrameUpdate
{
    /// <summary>The cover's alpha at which the content starts to show; it is whole at a full cover.</summary>
    public const float From = 0.95f;

    /// <summary>The group that the scene loader fades.</summary>
    public GroupAlpha? cover;

    /// <summary>The group of the content over the cover.</summary>
    public GroupAlpha? content;

    // Presentation only, as the feedback players' own frame work is: it follows the loader's fade.
    protected override void OnEnabled()
    {
        Follow();
        Host.RegisterFrameUpdate(this);
    }

    protected override void OnDisabled() => Host.UnregisterFrameUpdate(this);

    public void FrameUpdate(float deltaTime, float realDeltaTime) => Follow();

    private void Follow()
    {
        if (cover is not null && content is not null)
        {
            content.Alpha = (cover.Alpha - From) / (1 - From);
        }
    }
}
