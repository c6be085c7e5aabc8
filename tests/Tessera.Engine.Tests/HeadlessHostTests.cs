/*
 * Checks the test host itself, since other tests lean on its stepping, lookup and cleanup. Each
 * test makes its own host and compares frame counts, time, files or objects before and after a
 * call.
 */
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Step_until_fails_clearly_at_its_frame_limit_and_the_clock_only_moves_when_stepped()
    {
        using var host = new HeadlessHost();

        // The condition is read before the first frame, so one that already holds costs no frames.
        Assert.Equal(0, host.StepUntil(() => true));
        Assert.Equal(30, host.StepUntil(() => host.Time.FrameCount == 30));
        var failure = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, maxFrames: 12, what: "never"));
        Assert.Contains("'never' still false after 12 frames", failure.Message, StringComparison.Ordinal);

        var time = host.Time.RealTime;
        host.StepSeconds(0.5f);
        Assert.Equal(time + 0.5, host.Time.RealTime, 4);
    }

    [Fact]
    public void Dispose_deletes_the_data_folder_and_gives_the_thread_its_context_back()
    {
        var before = SynchronizationContext.Current;
        var host = new HeadlessHost();
        host.Preferences.SetInt("x", 1);
        // Flush puts the preferences on disk, so there is a folder whose removal can be checked.
        host.Preferences.Flush();
        Assert.True(Directory.Exists(host.DataFolder));

        host.Dispose();

        Assert.False(Directory.Exists(host.DataFolder));
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void A_drag_inside_the_threshold_is_refused_as_a_click_in_disguise()
    {
        using var host = new HeadlessHost();

        // The distance is about 7.1 units, too short to count as a drag.
        Assert.Throws<ArgumentException>(() => host.Drag(Vector2.Zero, new Vector2(5, 5)));
    }

    [Fact]
    public void Find_reads_the_tree_by_name_or_path_inactive_objects_included()
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            var panel = Ui.Node(canvas).Box("Panel", 10, 10).At(0, 0).CatchesPointer().Object;
            Ui.Node(panel).Box("Button", 10, 10).At(0, 0).CatchesPointer().Object.SetActive(false);
            Ui.Node(canvas).Box("Button", 10, 10).At(0, 0).CatchesPointer();
        });

        // A path may start at any level of the tree, not just at a root.
        Assert.Same(host.Get("Canvas/Panel/Button"), host.Get("Panel/Button"));
        // A bare name gives the first match in tree order, here the inactive button under Panel
        // rather than the active one after it.
        Assert.Same(host.Get("Panel/Button"), host.Find("Button"));
        Assert.Null(host.Find("Canvas/Button/Panel"));
        // Three boxes were made and one is inactive, hence two here and three below.
        Assert.Equal(2, host.FindAll<UI.Image>().Count);
        Assert.Equal(3, host.FindAll<UI.Image>(includeInactive: true).Count);
    }
}
