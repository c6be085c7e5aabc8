using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Engine.Core;

namespace Tessera.Engine.Hosting;

/// <summary>
/// Deep copy of an object tree in its current state. Authored fields (public fields not marked
/// <see cref="RuntimeAttribute"/>, and fields marked <see cref="AuthoredAttribute"/>) are copied; references
/// to objects and components inside the tree are remapped to their copies, everything else is shared.
/// Lists and arrays are copied element by element so the copy never shares a collection with its template.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Copy(SceneObject source, EngineHost host)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CloneStructure(source, null, host, objects, components);
        foreach (var (original, copy) in components)
        {
            copy.Enabled = original.Enabled;
            foreach (var field in AuthoredFields(original.GetType()))
            {
                field.SetValue(copy, Remap(field.GetValue(original), objects, components));
            }
        }

        return root;
    }

    private static SceneObject CloneStructure(
        SceneObject source,
        SceneObject? parent,
        EngineHost host,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Name, host) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        if (parent is not null)
        {
            copy.AttachTo(parent, keepWorldPosition: false);
        }

        copy.Transform.CopyFrom(source.Transform);
        objects[source] = copy;
        foreach (var component in source.ComponentList)
        {
            var clone = (Component)(Activator.CreateInstance(component.GetType())
                ?? throw new InvalidOperationException($"{component.GetType().Name} needs a parameterless constructor."));
            copy.AddComponent(clone);
            components[component] = clone;
        }

        foreach (var child in source.ChildList)
        {
            CloneStructure(child, copy, host, objects, components);
        }

        return copy;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject obj:
                return objects.TryGetValue(obj, out var mappedObject) ? mappedObject : obj;
            case Component component:
                return components.TryGetValue(component, out var mappedComponent) ? mappedComponent : component;
            case RectangleTransform transform:
                return objects.TryGetValue(transform.Owner, out var owner) ? owner.Transform : transform;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), objects, components), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, objects, components));
                }

                return copy;
            }

            default:
                return value;
        }
    }

    private static FieldInfo[] AuthoredFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var authored = field.IsDefined(typeof(AuthoredAttribute), inherit: false)
                    || (field.IsPublic && !field.IsDefined(typeof(RuntimeAttribute), inherit: false) && !field.IsInitOnly);
                if (authored)
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
