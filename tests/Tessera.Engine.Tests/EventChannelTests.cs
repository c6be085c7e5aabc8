using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

/// <summary>A channel as the game writes them: a class used only for its static events.</summary>
internal static class TestChannel
{
    public static event Action? Ping;

    public static void RaisePing() => Ping?.Invoke();
}

/// <summary>Attaches when enabled and detaches when disabled, by the channel convention.</summary>
public sealed class PingListener : Component
{
    public string Id = "";
    public Trace? Trace;
    public Action? Reaction;

    protected internal override void OnEnabled() => TestChannel.Ping += OnPing;

    protected internal override void OnDisabled() => TestChannel.Ping -= OnPing;

    private void OnPing()
    {
        Trace!.Add(Id);
        Reaction?.Invoke();
    }
}

/// <summary>A marked channel with both kinds of handler list, and one kept beside it that is no handler list.</summary>
[EventChannel]
internal static class MarkedChannel
{
    public static readonly Action Kept = () => { };

    public static Action<int>? Counted;

    public static event Action? Pinged;

    public static void RaisePinged() => Pinged?.Invoke();
}

[Collection(SerialCollection.Name)]
public sealed class EventChannelTests
{
    private static HeadlessHost Listeners(Trace trace, params string[] ids) => HeadlessHost.ForScene(scene =>
    {
        foreach (var id in ids)
        {
            var listener = scene.CreateObject(id).Add<PingListener>();
            listener.Id = id;
            listener.Trace = trace;
        }
    });

    private static PingListener Listener(HeadlessHost host, string id) => host.Get(id).Get<PingListener>();

    [Fact]
    public void A_raise_works_on_the_list_as_it_stood_and_late_attachers_run_last()
    {
        var trace = new Trace();
        using var host = Listeners(trace, "A", "B", "C");
        host.Get("B").SetActive(false);
        Listener(host, "A").Reaction = () =>
        {
            host.Get("B").SetActive(true);
            host.Get("C").SetActive(false);
        };

        TestChannel.RaisePing();
        Assert.Equal(["A", "C"], trace.Lines);

        Listener(host, "A").Reaction = null;
        TestChannel.RaisePing();
        Assert.Equal(["A", "C", "A", "B"], trace.Lines);

        host.Get("C").SetActive(true);
        trace.Lines.Clear();
        TestChannel.RaisePing();
        Assert.Equal(["A", "B", "C"], trace.Lines);
    }

    [Fact]
    public void A_failing_handler_ends_the_raise_and_the_failure_reaches_the_raiser()
    {
        var trace = new Trace();
        using var host = Listeners(trace, "A", "B");
        Listener(host, "A").Reaction = () => throw new InvalidOperationException("handler failed");

        var failure = Assert.Throws<InvalidOperationException>(TestChannel.RaisePing);

        Assert.Equal("handler failed", failure.Message);
        Assert.Equal(["A"], trace.Lines);
    }

    [Fact]
    public void Disposing_a_host_detaches_its_components()
    {
        var trace = new Trace();
        Listeners(trace, "A").Dispose();

        TestChannel.RaisePing();

        Assert.Empty(trace.Lines);
    }

    [Fact]
    public void A_new_host_takes_an_earlier_hosts_components_off_marked_channels_and_leaves_the_rest()
    {
        var trace = new Trace();
        // An earlier app whose host was never disposed: its component is still attached.
        using var earlier = HeadlessHost.ForScene(scene =>
        {
            var left = scene.CreateObject("Left");
            left.Add<MarkedListener>().Trace = trace;
            var unmarked = left.Add<PingListener>();
            unmarked.Id = "unmarked listener";
            unmarked.Trace = trace;
        });
        // Not components: a test's own recorder, and a listener on a channel without the mark.
        MarkedChannel.Pinged += Recorder;
        TestChannel.Ping += Unmarked;
        try
        {
            using var host = new HeadlessHost();
            MarkedChannel.Counted?.Invoke(1);
            MarkedChannel.RaisePinged();
            TestChannel.RaisePing();

            Assert.Equal(["recorder", "unmarked listener", "unmarked"], trace.Lines);
            Assert.NotNull(MarkedChannel.Kept);
        }
        finally
        {
            MarkedChannel.Pinged -= Recorder;
            TestChannel.Ping -= Unmarked;
        }

        void Recorder() => trace.Add("recorder");
        void Unmarked() => trace.Add("unmarked");
    }
}

/// <summary>Attaches to both lists of <see cref="MarkedChannel"/> when enabled, by the channel convention.</summary>
public sealed class MarkedListener : Component
{
    public Trace? Trace;

    protected internal override void OnEnabled()
    {
        MarkedChannel.Counted += OnCounted;
        MarkedChannel.Pinged += OnPinged;
    }

    protected internal override void OnDisabled()
    {
        MarkedChannel.Counted -= OnCounted;
        MarkedChannel.Pinged -= OnPinged;
    }

    private void OnCounted(int value) => Trace!.Add("counted " + value);

    private void OnPinged() => Trace!.Add("pinged");
}
