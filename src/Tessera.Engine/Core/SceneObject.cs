using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;

namespace Tessera.Engine.Core;

/// <summary>
/// A node of a scene: name, tag, active flag, rectangle transform, children and components.
/// An object is either part of a template or a scene being built (dormant: no callbacks run), or live.
/// A destroyed object counts as absent: test it with <see cref="Exists"/>.
/// </summary>
public sealed class SceneObject
{
    private static long s_nextId;
    private readonly List<SceneObject> _children;
    private readonly List<Component> _components;
    private bool _activeSelf = true;

    internal SceneObject(string name, EngineHost? host, int childCapacity = 0, int componentCapacity = 0)
    {
        _children = new List<SceneObject>(childCapacity);
        _components = new List<Component>(componentCapacity);
        Name = name;
        Host = host;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = new RectangleTransform(this);
    }

    /// <summary>Creation order; gives contacts and hit tests a deterministic tie-break.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public RectangleTransform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public EngineHost? Host { get; internal set; }

    /// <summary>The scene this object belongs to; null for kept objects and templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for a template tree, which is never live and only copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>True once the object is part of a running scene (or kept across scenes) and not destroyed.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once the object was destroyed.</summary>
    public bool Exists => !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Turns the object on or off; enable and disable callbacks follow at once for live objects.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        ParentLayoutsChanged();
        MarkPictureChanged();
        if (IsLive && Host is not null && wasActive != ActiveInHierarchy)
        {
            Host.Lifecycle.ApplyActiveChange(this, ActiveInHierarchy);
        }
    }

    public T Add<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component; on a live, active object it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.Object = this;
        _components.Add(component);
        MarkPictureChanged();
        if (IsLive && Host is not null && ActiveInHierarchy)
        {
            Host.Lifecycle.Awaken(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T Get<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The first component of the type on this object or the nearest parent that has one.</summary>
    public T? GetComponentOnSelfOrParents<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of the type on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInSubtree<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    private static void Collect<T>(SceneObject node, List<T> into, bool includeInactive) where T : class
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveInHierarchy))
        {
            return;
        }

        foreach (var component in node._components)
        {
            if (component is T match)
            {
                into.Add(match);
            }
        }

        foreach (var child in node._children)
        {
            Collect(child, into, includeInactive);
        }
    }

    /// <summary>The direct child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Creates a child object (dormant or live like this object).</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name, Host) { IsTemplate = IsTemplate, Scene = Scene };
        child.AttachTo(this, keepWorldPosition: false);
        if (IsLive && Host is not null)
        {
            child.IsLive = true;
            if (child.ActiveInHierarchy)
            {
                Host.Lifecycle.ApplyActiveChange(child, true);
            }
        }

        return child;
    }

    /// <summary>Moves this object under a new parent (or to its scene's roots with null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var node = parent; node is not null; node = node.Parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException("An object cannot be its own ancestor.");
            }
        }

        var wasActive = ActiveInHierarchy;
        AttachTo(parent, keepWorldPosition);
        if (IsLive && Host is not null && wasActive != ActiveInHierarchy)
        {
            Host.Lifecycle.ApplyActiveChange(this, ActiveInHierarchy);
        }
    }

    internal void AttachTo(SceneObject? parent, bool keepWorldPosition)
    {
        var worldPosition = Transform.Position;
        var worldScale = Transform.WorldScale;
        DetachFromParent();
        Parent = parent;
        Transform.ParentChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneOfTree(parent.Scene);

            // Only roots are kept across scenes; a kept root given a parent goes with its new parent.
            Host?.ForgetKept(this);
        }
        else if (Scene is not null)
        {
            Scene.AddRoot(this);
        }
        else if (IsLive && Host is not null)
        {
            // A child of a kept object that becomes a root stays kept, rather than falling out of every scene.
            Host.KeepAcrossScenes(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = worldPosition;
            Transform.SetWorldScale(worldScale);
        }
    }

    private void SetSceneOfTree(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneOfTree(scene);
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            var parent = Parent;
            parent._children.Remove(this);
            ParentLayoutsChanged();
            Parent = null;
            Transform.ParentChanged();
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>Sets the active flag without callbacks; for template copies and builders.</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        ParentLayoutsChanged();
        MarkPictureChanged();
    }

    internal void MarkPictureChanged() => Host?.Picture.Set();

    /// <summary>The copy plan of the template tree rooted here, and this object's place in the plan it belongs to.</summary>
    internal TemplateCopier.Plan? TemplatePlan;
    internal TemplateCopier.Plan? PlanOf;
    internal int PlanIndex;

    /// <summary>Enabled layouts on this object; the transforms below it tell them about changes only when there are some.</summary>
    internal int LayoutCount;

    private void ParentLayoutsChanged()
    {
        if (Parent is { LayoutCount: > 0 } parent)
        {
            UI.Layout.MarkLayoutsDirty(parent);
        }
    }

    public override string ToString() => Name;
}
