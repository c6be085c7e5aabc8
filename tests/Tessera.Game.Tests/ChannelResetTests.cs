/*
 * Proves that constructing a HeadlessHost cleans the static event channels of component handlers
 * and leaves other handlers alone. For each channel, reflection finds the delegate fields, and
 * each gets one handler from a component of an earlier host and one from a plain object. After a
 * second host is made, only the plain object's handler may remain. Tests in the shared collection
 * do not run in parallel, which matters because the channels are shared by the whole process.
 */
using System.Reflection;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Game.Ads;
using Tessera.Game.Configs;
using Tessera.Game.Economics;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests;

/// <summary>No scene test sees handlers that an earlier test's components left on the static channels.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class ChannelResetTests
{
    public static TheoryData<Type> Channels() =>
        [typeof(GameEvents), typeof(PersistenceEvents), typeof(LoadingEvents), typeof(AuthenticationEvents), typeof(ShopEvents), typeof(AdsEvents)];

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_new_host_takes_every_handler_an_earlier_hosts_component_left_off_the_channel(Type channel)
    {
        // Found by reflection, so an event field added to a channel is covered without a change
        // here.
        var events = channel.GetFields(BindingFlags.Public | BindingFlags.Static).Where(field => typeof(Delegate).IsAssignableFrom(field.FieldType)).ToList();
        Assert.NotEmpty(events);
        // An earlier host never disposed: its component stays attached to every event, beside a test's recorder.
        Leftover? leftover = null;
        using var earlier = HeadlessHost.ForScene(scene => leftover = scene.CreateObject("Leftover").Add<Leftover>());
        var recorder = new Recorder();
        foreach (var field in events)
        {
            // Overwrites the field, so the handler list starts as exactly these two, whatever was
            // there before.
            field.SetValue(null, Delegate.Combine(Handler(field.FieldType, leftover!), Handler(field.FieldType, recorder)));
        }

        using var host = new HeadlessHost();

        Assert.All(events, field => Assert.Same(recorder, Assert.Single(((Delegate)field.GetValue(null)!).GetInvocationList()).Target));
        foreach (var field in events)
        {
            // The recorder survived the new host, so it has to be taken off by hand or later tests
            // would still call it.
            field.SetValue(null, null);
        }
    }

    // The target's handler of the event's own signature.
    private static Delegate Handler(Type handler, object target)
    {
        // Picks the Handle overload by its number of parameters and closes it over their types. An
        // event with more than two parameters would find no overload, and Single would throw.
        var parameters = handler.GetMethod("Invoke")!.GetParameters();
        var method = target.GetType().GetMethods().Single(m => m.Name == "Handle" && m.GetParameters().Length == parameters.Length);
        return Delegate.CreateDelegate(handler, target, parameters.Length == 0 ? method : method.MakeGenericMethod([.. parameters.Select(p => p.ParameterType)]));
    }

    public sealed class Leftover : Component
    {
        public void Handle() { }

        public void Handle<T>(T value) { }

        public void Handle<T1, T2>(T1 first, T2 second) { }
    }

    /// <summary>
    /// Not a Component, unlike Leftover; that difference is what decides which handler stays.
    /// </summary>
    public sealed class Recorder
    {
        public void Handle() { }

        public void Handle<T>(T value) { }

        public void Handle<T1, T2>(T1 first, T2 second) { }
    }
}
