using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Tessera.Engine.Core;

namespace Tessera.Engine.Hosting;

/// <summary>
/// Deep copy of an object tree in its current state. Authored fields (public fields not marked
/// <see cref="RuntimeAttribute"/>, and fields marked <see cref="AuthoredAttribute"/>) are copied; references
/// to objects and components inside the tree are remapped to their copies, everything else is shared.
/// Lists and arrays are copied element by element so the copy never shares a collection with its template.
/// Each component type gets a copier compiled once (construction and field copies, with a remap only for
/// fields whose type can hold a reference into the tree); the lookup tables of one copy are reused.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_copiers = new();

    [ThreadStatic]
    private static CopyMap? t_map;

    public static SceneObject Copy(SceneObject source, EngineHost host)
    {
        // Copies run no callbacks, so one map per thread is never in use twice at once.
        var map = t_map ??= new CopyMap();
        try
        {
            var root = CloneStructure(source, null, host, map);
            var originals = map.Originals;
            var copies = map.Copies;
            for (var i = 0; i < originals.Count; i++)
            {
                var original = originals[i];
                var copy = copies[i];
                copy.Enabled = original.Enabled;
                CopierFor(original.GetType()).CopyFields(original, copy, map);
            }

            return root;
        }
        finally
        {
            map.Clear();
        }
    }

    private static SceneObject CloneStructure(SceneObject source, SceneObject? parent, EngineHost host, CopyMap map)
    {
        var copy = new SceneObject(source.Name, host) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        if (parent is not null)
        {
            copy.AttachTo(parent, keepWorldPosition: false);
        }

        copy.Transform.CopyFrom(source.Transform);
        map.Objects[source] = copy;
        var components = source.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var clone = CopierFor(component.GetType()).Create();
            copy.AddComponent(clone);
            map.Components[component] = clone;
            map.Originals.Add(component);
            map.Copies.Add(clone);
        }

        var children = source.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CloneStructure(children[i], copy, host, map);
        }

        return copy;
    }

    private static ComponentCopier CopierFor(Type type) => s_copiers.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>Maps a template's objects and components to their copies during one copy.</summary>
    internal sealed class CopyMap
    {
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Originals = [];
        public readonly List<Component> Copies = [];

        public void Clear()
        {
            Objects.Clear();
            Components.Clear();
            Originals.Clear();
            Copies.Clear();
        }

        public SceneObject? MapObject(SceneObject? value) =>
            value is not null && Objects.TryGetValue(value, out var mapped) ? mapped : value;

        public T? MapComponent<T>(T? value) where T : Component =>
            value is not null && Components.TryGetValue(value, out var mapped) ? (T)mapped : value;

        /// <summary>A new list of the same element type with every element mapped.</summary>
        public List<T>? MapList<T>(List<T>? value)
        {
            if (value is null || value.GetType() != typeof(List<T>))
            {
                return (List<T>?)Map(value);
            }

            var copy = new List<T>(value.Count);
            foreach (var item in value)
            {
                copy.Add((T)Map(item)!);
            }

            return copy;
        }

        public RectangleTransform? MapTransform(RectangleTransform? value) =>
            value is not null && Objects.TryGetValue(value.Owner, out var owner) ? owner.Transform : value;

        public object? Map(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case SceneObject obj:
                    return MapObject(obj);
                case Component component:
                    return MapComponent(component);
                case RectangleTransform transform:
                    return MapTransform(transform);
                case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Map(array.GetValue(i)), i);
                    }

                    return copy;
                }

                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(Map(item));
                    }

                    return copy;
                }

                default:
                    return value;
            }
        }
    }

    /// <summary>Creates and fills copies of one component type.</summary>
    private sealed class ComponentCopier
    {
        private static readonly MethodInfo s_map = typeof(CopyMap).GetMethod(nameof(CopyMap.Map))!;
        private static readonly MethodInfo s_mapObject = typeof(CopyMap).GetMethod(nameof(CopyMap.MapObject))!;
        private static readonly MethodInfo s_mapTransform = typeof(CopyMap).GetMethod(nameof(CopyMap.MapTransform))!;
        private static readonly MethodInfo s_mapComponent = typeof(CopyMap).GetMethod(nameof(CopyMap.MapComponent))!;
        private static readonly MethodInfo s_mapList = typeof(CopyMap).GetMethod(nameof(CopyMap.MapList))!;

        private readonly Func<Component>? _create;
        private readonly Action<Component, Component, CopyMap> _copyFields;
        private readonly FieldInfo[] _readOnlyFields;
        private readonly string _name;

        public ComponentCopier(Type type)
        {
            _name = type.Name;
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            {
                _create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
            }

            var fields = AuthoredFields(type);
            _readOnlyFields = [.. fields.Where(static f => f.IsInitOnly)];
            _copyFields = CompileCopy(type, [.. fields.Where(static f => !f.IsInitOnly)]);
        }

        public Component Create() =>
            _create?.Invoke() ?? throw new InvalidOperationException($"{_name} needs a parameterless constructor.");

        public void CopyFields(Component original, Component copy, CopyMap map)
        {
            _copyFields(original, copy, map);
            foreach (var field in _readOnlyFields)
            {
                field.SetValue(copy, map.Map(field.GetValue(original)));
            }
        }

        private static Action<Component, Component, CopyMap> CompileCopy(Type type, FieldInfo[] fields)
        {
            var original = Expression.Parameter(typeof(Component), "original");
            var copy = Expression.Parameter(typeof(Component), "copy");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            var from = Expression.Variable(type, "from");
            var to = Expression.Variable(type, "to");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(original, type)),
                Expression.Assign(to, Expression.Convert(copy, type)),
            };
            foreach (var field in fields)
            {
                body.Add(Expression.Assign(Expression.Field(to, field), CopiedValue(Expression.Field(from, field), field.FieldType, map)));
            }

            body.Add(Expression.Empty());
            return Expression.Lambda<Action<Component, Component, CopyMap>>(Expression.Block([from, to], body), original, copy, map).Compile();
        }

        /// <summary>The value a copy gets: the same value, unless the field's type can hold something of the tree or a collection.</summary>
        private static Expression CopiedValue(Expression value, Type fieldType, ParameterExpression map)
        {
            if (fieldType.IsValueType || fieldType == typeof(string))
            {
                return value;
            }

            if (fieldType == typeof(SceneObject))
            {
                return Expression.Call(map, s_mapObject, value);
            }

            if (fieldType == typeof(RectangleTransform))
            {
                return Expression.Call(map, s_mapTransform, value);
            }

            if (typeof(Component).IsAssignableFrom(fieldType))
            {
                return Expression.Call(map, s_mapComponent.MakeGenericMethod(fieldType), value);
            }

            if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                return Expression.Call(map, s_mapList.MakeGenericMethod(fieldType.GetGenericArguments()[0]), value);
            }

            var mayHoldTreeOrCollection = fieldType == typeof(object) || fieldType.IsInterface || fieldType.IsArray || fieldType == typeof(Array)
                || (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>));
            return mayHoldTreeOrCollection ? Expression.Convert(Expression.Call(map, s_map, value), fieldType) : value;
        }

        private static List<FieldInfo> AuthoredFields(Type type)
        {
            var fields = new List<FieldInfo>();
            for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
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

            return fields;
        }
    }
}
