using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Engine.Core;

namespace Tessera.Engine.Hosting;

/// <summary>The static handler lists of every loaded class marked <see cref="EventChannelAttribute"/>.</summary>
public static class EventChannels
{
    private const BindingFlags StaticFields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Assembly, FieldInfo[]> s_lists = new();

    /// <summary>
    /// Takes every component's handler off the lists (public static delegate fields and static events of the
    /// marked classes): a component belongs to the host that made it, so at a new host's start any still attached
    /// were left by an earlier one. Other handlers, such as a test's recorder attached before its host, stay.
    /// Called by each engine host when it is created, before anything of it can attach; with one host at a time
    /// there is nothing to race with.
    /// </summary>
    public static void Reset()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var list in s_lists.GetOrAdd(assembly, Find))
            {
                if (list.GetValue(null) is Delegate handlers)
                {
                    list.SetValue(null, Delegate.Combine([.. handlers.GetInvocationList().Where(handler => handler.Target is not Component)]));
                }
            }
        }
    }

    private static FieldInfo[] Find(Assembly assembly)
    {
        // Only an assembly that references the engine can carry the mark; the rest are not opened at all.
        var engine = typeof(EventChannels).Assembly;
        if (assembly.IsDynamic || (assembly != engine && !assembly.GetReferencedAssemblies().Any(name => name.Name == engine.GetName().Name)))
        {
            return [];
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partly)
        {
            types = partly.Types;
        }

        return
        [
            .. types.Where(type => type is not null && type.IsDefined(typeof(EventChannelAttribute), inherit: false))
                .SelectMany(type => type!.GetFields(StaticFields).Where(field => IsHandlerList(type, field))),
        ];
    }

    // A public delegate field, or the field behind a static event of the same name.
    private static bool IsHandlerList(Type channel, FieldInfo field) =>
        typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.IsInitOnly && !field.IsLiteral
        && (field.IsPublic || channel.GetEvent(field.Name, StaticFields) is not null);
}
