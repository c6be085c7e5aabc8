/*
 * Makes a deep copy of an object tree whose inner references point into the copy. Copy reuses or
 * builds the source's Plan, which gives each object and component an index, and then works in two
 * passes. The first creates the objects and unfilled components and stores them in the thread's
 * CopyMap under the same indexes; the second has each ComponentCopier fill the fields, asking the
 * map for the copy behind each reference. Fields wait for the second pass because a reference may
 * point to something later in the tree.
 */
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
/// Each template gets a plan made once (its tree flattened, see <see cref="Plan"/>) and each component type a
/// copier compiled once (construction and field copies, with a remap only for fields whose type can hold a
/// reference into the tree), so a copy does no reflection and no lookups by hashing.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Threads that meet a new type together may each compile a copier, but one is kept and all of
    /// them receive it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_copiers = new();

    /// <summary>
    /// Created on first use in Copy, because an initializer on a thread-static field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic]
    private static CopyMap? t_map;

    public static SceneObject Copy(SceneObject source, EngineHost host)
    {
        var plan = source.TemplatePlan;
        // Matches walks the tree at each copy, so adding, removing or moving an object or
        // component needs no explicit invalidation. Names, tags and field values are not in the
        // plan and are read fresh each time.
        if (plan is null || !plan.Matches(source))
        {
            plan = new Plan(source);
            source.TemplatePlan = plan;
        }

        // Copies run no callbacks, so one map per thread is never in use twice at once.
        var map = t_map ??= new CopyMap();
        map.Begin(plan);
        try
        {
            var objects = map.Objects;
            var components = map.Components;
            for (var k = 0; k < plan.Nodes.Length; k++)
            {
                var node = plan.Nodes[k];
                var copy = new SceneObject(node.Name, host, node.ChildList.Count, node.ComponentList.Count) { Tag = node.Tag };
                copy.SetActiveSilently(node.ActiveSelf);
                var parent = plan.Parents[k];
                // Nodes are ordered parent first, so the parent's copy is already in the array.
                // Only the root has -1, and its copy is returned without a parent.
                if (parent >= 0)
                {
                    copy.AttachTo((SceneObject)objects[parent], keepWorldPosition: false);
                }

                copy.Transform.CopyFrom(node.Transform);
                objects[k] = copy;
                // The components of node k form one run of the flat array, so each clone lands at
                // the index of its original.
                var first = plan.FirstComponent[k];
                for (var c = first; c < first + node.ComponentList.Count; c++)
                {
                    var clone = plan.Copiers[c].Create();
                    copy.AddComponent(clone);
                    components[c] = clone;
                }
            }

            for (var c = 0; c < plan.Components.Length; c++)
            {
                var original = plan.Components[c];
                var copy = (Component)components[c];
                // AuthoredFields stops short of the Component base class, so Enabled has to be
                // carried over by hand.
                copy.Enabled = original.Enabled;
                plan.Copiers[c].CopyFields(original, copy, map);
            }

            return (SceneObject)objects[0];
        }
        finally
        {
            // Runs even if a component's constructor throws; otherwise the thread's map would keep
            // the copies reachable.
            map.End();
        }
    }

    private static ComponentCopier CopierFor(Type type) => s_copiers.GetOrAdd(type, static t => new ComponentCopier(t));

    /// <summary>
    /// A template tree flattened once: its objects parent first, their components, and each component type's
    /// copier. Every object and component of the tree knows its place, so references into the tree are
    /// remapped by index. A copy checks the plan against the tree and makes a new one if the tree changed.
    /// </summary>
    internal sealed class Plan
    {
        public readonly SceneObject[] Nodes;
        /// <summary>
        /// Index in Nodes of each node's parent. A root with children A and C, where A has a child
        /// B, gives the order root, A, B, C and the parents -1, 0, 1, 0.
        /// </summary>
        public readonly int[] Parents;
        /// <summary>
        /// Where each node's run in Components begins. Nodes with 2, 0 and 3 components give 0, 2,
        /// 2, so an empty node shares its start with the next one.
        /// </summary>
        public readonly int[] FirstComponent;
        public readonly Component[] Components;
        public readonly ComponentCopier[] Copiers;

        public Plan(SceneObject root)
        {
            var nodes = new List<SceneObject>();
            var parents = new List<int>();
            Collect(root, -1, nodes, parents);
            Nodes = [.. nodes];
            Parents = [.. parents];
            FirstComponent = new int[Nodes.Length];
            var components = new List<Component>();
            for (var k = 0; k < Nodes.Length; k++)
            {
                var node = Nodes[k];
                // A node remembers only the latest plan that covers it. Copying a child on its own
                // claims that child's subtree for a new plan, after which the parent's plan no
                // longer matches and is rebuilt at its next copy.
                node.PlanOf = this;
                node.PlanIndex = k;
                FirstComponent[k] = components.Count;
                foreach (var component in node.ComponentList)
                {
                    component.PlanOf = this;
                    component.PlanIndex = components.Count;
                    components.Add(component);
                }
            }

            Components = [.. components];
            Copiers = [.. Components.Select(static component => CopierFor(component.GetType()))];
        }

        private static void Collect(SceneObject node, int parent, List<SceneObject> nodes, List<int> parents)
        {
            // Taken before the node is added, so it is the node's own index, which its children
            // receive as their parent.
            var index = nodes.Count;
            nodes.Add(node);
            parents.Add(parent);
            foreach (var child in node.ChildList)
            {
                Collect(child, index, nodes, parents);
            }
        }

        /// <summary>True while the tree still has exactly the objects and components of this plan, in order.</summary>
        public bool Matches(SceneObject root)
        {
            var next = 0;
            // The count catches objects removed from the end: if the last of four nodes is gone,
            // the walk succeeds with next at 3, which differs from 4.
            return Matches(root, -1, ref next) && next == Nodes.Length;
        }

        private bool Matches(SceneObject node, int parent, ref int next)
        {
            var index = next;
            // The parent test catches moves that keep the order. If B changes from a child of A to
            // the sibling right after A, the sequence root, A, B stays the same, but B's parent
            // index goes from 1 to 0.
            if (index >= Nodes.Length || !ReferenceEquals(Nodes[index], node) || Parents[index] != parent || node.PlanOf != this)
            {
                return false;
            }

            var components = node.ComponentList;
            var first = FirstComponent[index];
            // The last node has no successor, so its run ends with the array. Nodes with 2, 0 and
            // 3 components end at 2, 2 and 5.
            var end = index + 1 < Nodes.Length ? FirstComponent[index + 1] : Components.Length;
            if (components.Count != end - first)
            {
                return false;
            }

            for (var c = 0; c < components.Count; c++)
            {
                if (!ReferenceEquals(components[c], Components[first + c]))
                {
                    return false;
                }
            }

            // Advances once per node in the same depth-first order as Collect, so each child is
            // compared with the entry that follows the whole subtree of the child before it.
            next++;
            var children = node.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                if (!Matches(children[i], index, ref next))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Maps a template's objects and components to their copies during one copy.</summary>
    internal sealed class CopyMap
    {
        /// <summary>
        /// Set between Begin and End only; outside a copy the map methods return objects,
        /// components and transforms unchanged.
        /// </summary>
        private Plan? _plan;

        // Untyped, so storing a component of any type needs no covariance check.
        public object[] Objects = [];
        public object[] Components = [];

        public void Begin(Plan plan)
        {
            _plan = plan;
            // The arrays only grow and serve every template copied on this thread, so they can be
            // longer than the plan; go by the plan's lengths, not theirs.
            if (Objects.Length < plan.Nodes.Length)
            {
                Objects = new object[plan.Nodes.Length];
            }

            if (Components.Length < plan.Components.Length)
            {
                Components = new object[plan.Components.Length];
            }
        }

        public void End()
        {
            if (_plan is { } plan)
            {
                Array.Clear(Objects, 0, plan.Nodes.Length);
                Array.Clear(Components, 0, plan.Components.Length);
            }

            _plan = null;
        }

        /// <summary>
        /// A value belongs to the tree being copied if its PlanOf is the current plan; anything
        /// else is returned as it is and stays shared. The null test on the plan matters because an
        /// object that was never planned has a null PlanOf, which would equal a null plan.
        /// </summary>
        public SceneObject? MapObject(SceneObject? value) =>
            value is not null && value.PlanOf == _plan && _plan is not null ? (SceneObject)Objects[value.PlanIndex] : value;

        /// <summary>
        /// The cast holds because the clone was made from the original's runtime type, so it fits
        /// wherever the original did.
        /// </summary>
        public T? MapComponent<T>(T? value) where T : Component =>
            value is not null && value.PlanOf == _plan && _plan is not null ? (T)Components[value.PlanIndex] : value;

        /// <summary>
        /// A transform has no index of its own, so it is found through its owner's copy.
        /// </summary>
        public RectangleTransform? MapTransform(RectangleTransform? value) =>
            value is not null && value.Owner.PlanOf == _plan && _plan is not null ? ((SceneObject)Objects[value.Owner.PlanIndex]).Transform : value;

        /// <summary>A new list of the same element type with every element mapped.</summary>
        public List<T>? MapList<T>(List<T>? value)
        {
            // Only an exact List is rebuilt below. Map answers null with null and returns an
            // instance of a class derived from List unchanged.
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

        /// <summary>
        /// Chooses by the value's runtime type, for collection elements and for fields whose
        /// declared type says too little. Elements pass through Map again, so an array of lists is
        /// copied at both levels. Copied collections are not remembered: two fields holding the
        /// same list end up with two lists.
        /// </summary>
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

                // Takes List itself only; other collections, such as dictionaries, fall through to
                // the default case and are shared. The constructor argument is a capacity, so the
                // new list starts empty.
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
    internal sealed class ComponentCopier
    {
        /// <summary>
        /// These lookups go by name and find public methods only, so the CopyMap methods must stay
        /// public and without overloads; a second Map would make the lookup ambiguous and fail the
        /// type's initialization.
        /// </summary>
        private static readonly MethodInfo s_map = typeof(CopyMap).GetMethod(nameof(CopyMap.Map))!;
        private static readonly MethodInfo s_mapObject = typeof(CopyMap).GetMethod(nameof(CopyMap.MapObject))!;
        private static readonly MethodInfo s_mapTransform = typeof(CopyMap).GetMethod(nameof(CopyMap.MapTransform))!;
        private static readonly MethodInfo s_mapComponent = typeof(CopyMap).GetMethod(nameof(CopyMap.MapComponent))!;
        private static readonly MethodInfo s_mapList = typeof(CopyMap).GetMethod(nameof(CopyMap.MapList))!;

        /// <summary>
        /// Null when the type has no parameterless constructor. Building the copier and the plan
        /// still succeeds then, and Create throws once a copy is attempted.
        /// </summary>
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
            // An expression tree cannot assign a readonly field, so these are kept apart and set
            // through reflection in CopyFields.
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

        /// <summary>
        /// Compiles one delegate per type that casts both components once and then assigns field by
        /// field, for instance to.Target = map.MapObject(from.Target) for a SceneObject field named
        /// Target.
        /// </summary>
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

            // Gives the block the type void, also when the component has no fields to copy.
            body.Add(Expression.Empty());
            return Expression.Lambda<Action<Component, Component, CopyMap>>(Expression.Block([from, to], body), original, copy, map).Compile();
        }

        /// <summary>The value a copy gets: the same value, unless the field's type can hold something of the tree or a collection.</summary>
        private static Expression CopiedValue(Expression value, Type fieldType, ParameterExpression map)
        {
            // Such a value is never itself an object, component or collection of the tree, so
            // plain assignment is enough.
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
                // The field's own type is the generic argument, so the result can be assigned
                // without a cast.
                return Expression.Call(map, s_mapComponent.MakeGenericMethod(fieldType), value);
            }

            if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                return Expression.Call(map, s_mapList.MakeGenericMethod(fieldType.GetGenericArguments()[0]), value);
            }

            // These declared types can hide a tree reference or a collection, which Map sorts out
            // at run time: an interface field may hold a component, and an IReadOnlyList field may
            // hold a List. A field of any other class type is assigned as it is, so template and
            // copy share the instance.
            var mayHoldTreeOrCollection = fieldType == typeof(object) || fieldType.IsInterface || fieldType.IsArray || fieldType == typeof(Array)
                || (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>));
            return mayHoldTreeOrCollection ? Expression.Convert(Expression.Call(map, s_map, value), fieldType) : value;
        }

        private static List<FieldInfo> AuthoredFields(Type type)
        {
            var fields = new List<FieldInfo>();
            // Climbs the base types one by one because GetFields on a derived type leaves out the
            // private fields of its bases; DeclaredOnly keeps inherited fields from being listed
            // twice.
            for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
            {
                foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // AuthoredAttribute wins over everything else: with it, private, readonly and
                    // even Runtime-marked fields are copied. Without it, a field must be public,
                    // writable and free of RuntimeAttribute.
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
