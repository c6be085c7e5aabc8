/*
 * Builds the game's scenes in a headless host and checks what their screens contain once loaded.
 * Both tests take the same path: load the loading screen, pump until the main menu is open, load
 * the screen under test and step the host before reading it. They then walk the live roots with
 * Subtree and pick parts by object name, so a renamed strip, page, counter or score in the scenes
 * shows up here as a failure.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Hud;

[Collection(GameSceneCollection.Name)]
public sealed class ScreenBuildTests
{
    // The screens after the loading screen, with the captions of the first and last buttons of each one's developer
    // strip and the last one's name, by which the window tests find it.
    public static TheoryData<string, string?, string?, string?> Screens => new()
    {
        { MainMenuScene.Name, "Clear Session Token", "Give much money", "GiveMuchMoney" },
        { GameScene.Name, "OnRewardedGameAdShowed", "PlayRandomTestPopup", "TestPlayRandomTestPopup" },
        { ShopScene.Name, "Reset Skins", "Reset Skins", "ResetSkins" },
        { CoinShopScene.Name, "On Show Ad Failed", "On Show Ad Failed", "OnShowAdFailed" },
        { LeaderboardScene.Name, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void With_the_development_switch_a_screen_has_one_strip_of_its_commands_at_the_end_of_its_page(string scene, string? first, string? last, string? lastName)
    {
        // Both settings of the switch run for each screen. Off, no strip may exist at all; on,
        // exactly one must, except where the row's captions are null, as for the leaderboard,
        // which expects none either way.
        foreach (var isEditor in new[] { false, true })
        {
            using var context = SignInSupport.KitContext();
            using var host = new HeadlessHost(GameBuild.CreateBuildList(context), isEditor: isEditor);
            host.Load(LoadingScreenScene.Name);
            // The list pattern matches only when a single scene is open and it is the main menu,
            // so the wait also covers the closing of the loading screen.
            host.PumpUntil(() => host.Scenes.OpenScenes is [{ Name: MainMenuScene.Name }], "the main menu opened");
            host.Load(scene);
            host.Step();

            var strips = host.Engine.LiveRoots.SelectMany(Subtree).Where(part => part.Name == "DeveloperCommands").ToList();
            if (!isEditor || first is null)
            {
                Assert.Empty(strips);
                continue;
            }

            var strip = Assert.Single(strips);
            var captions = strip.Children.Select(button => button.FindChild("Label")!.Get<Label>().Text).ToList();
            // Only the two ends of the strip are pinned, so commands between them can be added or
            // moved without touching the table above.
            Assert.Equal((first, last, lastName), (captions[0], captions[^1], strip.Children[^1].Name));
            Assert.All(strip.Children, button => Assert.True(button.Get<Button>().Interactable && button.ActiveInHierarchy));
            // On the page, after its content; only the game's room for the banner comes after it.
            var page = strip.Parent!;
            Assert.Equal("Page", page.Name);
            // SkipWhile stops at the strip itself and Skip(1) drops it, which leaves the later
            // siblings. Inactive ones are filtered out, as they take no part in what the player
            // sees.
            var after = page.Children.SkipWhile(part => part != strip).Skip(1).Where(part => part.ActiveSelf).Select(part => part.Name);
            Assert.Equal(scene == GameScene.Name ? ["BannerRoom"] : [], after);
        }
    }

    [Fact]
    public void Coin_counters_and_leaderboard_scores_end_the_theme_s_margin_short_of_their_faces()
    {
        using var context = SignInSupport.KitContext();
        var theme = context.Theme;
        using var host = new HeadlessHost(GameBuild.CreateBuildList(context));
        host.Load(LoadingScreenScene.Name);
        host.PumpUntil(() => host.Scenes.OpenScenes is [{ Name: MainMenuScene.Name }], "the main menu opened");
        var ends = new List<(string What, SceneObject Text, SceneObject Face)>();
        foreach (var scene in new[] { MainMenuScene.Name, GameScene.Name, ShopScene.Name, CoinShopScene.Name, LeaderboardScene.Name })
        {
            host.Load(scene);
            host.Step();
            // The name pattern covers both names before the && applies, so the parent is checked
            // for "Amount" and "Score" alike, and Parent is read only for parts with one of those
            // names.
            var texts = host.Engine.LiveRoots.SelectMany(Subtree).Where(part => part.Name is "Amount" or "Score" && part.Parent!.Name is "CoinCounter" or "OwnRow");
            ends.AddRange(texts.Select(text => ($"{scene} {text.Parent!.Name}", text, text.Parent!)));
            // The list is emptied after each scene, so a screen where no counter or score is found
            // fails here instead of passing with nothing measured.
            Assert.NotEmpty(ends);
            foreach (var (what, text, face) in ends)
            {
                // The gap runs from the text's right edge to its parent's right edge; 0.01 absorbs
                // float rounding. With a spacing of 20, a face ending at 500 needs its text to end
                // at 480.01 or before.
                Assert.True(face.Transform.WorldRect.XMax - text.Transform.WorldRect.XMax >= theme.LargeSpacing - 0.01f, $"{what} ends {face.Transform.WorldRect.XMax - text.Transform.WorldRect.XMax} short of its face");
            }

            ends.Clear();
        }

        // The search above takes scores from the own row only, so the template of the other rows
        // is measured by itself, straight from its builder.
        var row = LeaderboardScene.BuildRowTemplate(theme);
        var score = row.FindChild("Line")!.FindChild("Score")!;
        Assert.True(row.Transform.WorldRect.XMax - score.Transform.WorldRect.XMax >= theme.LargeSpacing - 0.01f);
    }

    /// <summary>
    /// Yields the root first, then its descendants depth first. It is lazy, so the tree is walked
    /// only when the caller enumerates it.
    /// </summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject root) => root.Children.SelectMany(Subtree).Prepend(root);
}
