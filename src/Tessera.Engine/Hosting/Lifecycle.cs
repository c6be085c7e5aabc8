/*
 * Turns changes in the object tree into component callbacks: created, enabled, started, disabled,
 * destroyed. Awaken and ApplyActiveChange bring components up and queue them for RunPendingStarts;
 * Destroy marks and queues live objects, and FlushDestroys later takes them down through
 * DestroyNow. Flags on each component record which steps were taken and are set before the
 * callback runs, so a nested call from inside a callback sees the new state and does not repeat
 * the step. Callbacks may change the tree, so the walks that run them go over copies of the lists.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Hosting;

/// <summary>Runs the component callbacks in the documented order; every callback failure is logged, not thrown.</summary>
internal sealed class Lifecycle(EngineHost host)
{
    /// <summary>
    /// Pending and batch lists are separate so that OnStarted can queue more components while a
    /// batch is walked; adding to the list under a foreach would throw.
    /// </summary>
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _pendingDestroys = [];
    private readonly List<SceneObject> _destroyBatch = [];
    private readonly SnapshotPool<Component> _componentSnapshots = new();
    private readonly SnapshotPool<SceneObject> _childSnapshots = new();
    private bool _flushing;

    private Log Log => host.Log;

    /// <summary>Creates (once) and enables a component whose object just became active in a live hierarchy.</summary>
    public void Awaken(Component component)
    {
        var owner = component.Object;
        if (!component.IsCreated)
        {
            // Set before the call, so an Awaken reached from inside OnCreated moves on to the
            // enable step instead of creating again.
            component.IsCreated = true;
            Invoke(component, static c => c.OnCreated());
        }

        // A component that destroyed its own object while being created (a duplicate singleton) never enables.
        if (owner.IsDestroyed || !owner.IsLive)
        {
            return;
        }

        // OnCreated may have changed Enabled or the active state, or led to a nested Awaken that
        // already enabled the component, so these are read only now.
        if (component.Enabled && owner.ActiveInHierarchy && !component.IsEnabledApplied)
        {
            component.IsEnabledApplied = true;
            Invoke(component, static c => c.OnEnabled());
            // Queued even if OnEnabled switched the component off again; RunPendingStarts checks
            // for that when its turn comes.
            QueueStart(component);
        }
    }

    /// <summary>
    /// Brings the callbacks in line with component.Enabled. Under an inactive object, switching on
    /// does nothing yet: the component waits for ApplyActiveChange. Switching off needs no such
    /// test, since Disable returns unless the enable step was taken.
    /// </summary>
    public void ApplyEnabledState(Component component)
    {
        var owner = component.Object;
        if (!owner.IsLive)
        {
            return;
        }

        if (component.Enabled)
        {
            if (owner.ActiveInHierarchy && !owner.IsDestroyed)
            {
                Awaken(component);
            }
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>Runs enable or disable callbacks over a subtree whose active-in-hierarchy state just changed.</summary>
    public void ApplyActiveChange(SceneObject root, bool nowActive)
    {
        if (!root.IsLive)
        {
            return;
        }

        if (nowActive)
        {
            if (!root.ActiveSelf || root.IsDestroyed)
            {
                return;
            }

            // Snapshots: callbacks may add components or children.
            using (var components = _componentSnapshots.Take(root.ComponentList))
            {
                foreach (var component in components.Items)
                {
                    // A callback in this loop may switch the object off or destroy it; the
                    // remaining components and the children are then left alone.
                    if (!root.ActiveInHierarchy || root.IsDestroyed)
                    {
                        return;
                    }

                    Awaken(component);
                }
            }

            using var children = _childSnapshots.Take(root.ChildList);
            foreach (var child in children.Items)
            {
                // An earlier callback may have moved the child elsewhere or switched the root off.
                // The child's own ActiveSelf is tested inside the call.
                if (child.Parent == root && root.ActiveInHierarchy)
                {
                    ApplyActiveChange(child, true);
                }
            }
        }
        else
        {
            DisableSubtree(root);
        }
    }

    /// <summary>
    /// Serves both deactivation and the first half of DestroyNow, so nothing here may assume that
    /// the object is going away.
    /// </summary>
    private void DisableSubtree(SceneObject root)
    {
        RoutineRunner.StopAllOn(root);
        using (var components = _componentSnapshots.Take(root.ComponentList))
        {
            foreach (var component in components.Items)
            {
                // Called for components that were never enabled too; only OnDisabled depends on
                // the flag.
                component.EndLifetime(Log);
                Disable(component);
            }
        }

        using var children = _childSnapshots.Take(root.ChildList);
        foreach (var child in children.Items)
        {
            // Children that were already inactive had nothing enabled.
            if (child.ActiveSelf)
            {
                DisableSubtree(child);
            }
        }
    }

    private void Disable(Component component)
    {
        if (!component.IsEnabledApplied)
        {
            return;
        }

        component.IsEnabledApplied = false;
        Invoke(component, static c => c.OnDisabled());
    }

    /// <summary>
    /// OnStarted runs once in a component's life, so enabling it again later queues nothing.
    /// IsStartQueued keeps it from being listed twice when it is switched off and on before its
    /// start.
    /// </summary>
    public void QueueStart(Component component)
    {
        if (component.IsStarted || component.IsStartQueued)
        {
            return;
        }

        component.IsStartQueued = true;
        _pendingStarts.Add(component);
    }

    /// <summary>Starts every component that was enabled since the last call, before the frame's work.</summary>
    public void RunPendingStarts()
    {
        // Repeats until nothing is left: if A's OnStarted enables B, B lands in the pending list
        // and starts in the next pass of the same call.
        while (_pendingStarts.Count > 0)
        {
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var component in _startBatch)
            {
                // Cleared even when the start is skipped below, so a component disabled while
                // waiting is queued afresh at its next enable.
                component.IsStartQueued = false;
                if (!component.IsStarted && component.IsEnabledApplied && !component.Object.IsDestroyed)
                {
                    component.IsStarted = true;
                    Invoke(component, static c => c.OnStarted());
                }
            }

            _startBatch.Clear();
        }
    }

    /// <summary>Marks the object destroyed now; its callbacks run at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(target);
        target.MarkPictureChanged();
        // A live object stays in the tree until the flush; one that is not live gets no callbacks
        // and leaves its parent at once.
        if (target.IsLive)
        {
            _pendingDestroys.Add(target);
        }
        else
        {
            target.DetachFromParent();
        }
    }

    /// <summary>
    /// Marks the whole subtree, so a later Destroy of a child returns early and adds no second
    /// entry to the queue.
    /// </summary>
    private static void MarkDestroyed(SceneObject target)
    {
        target.IsDestroyed = true;
        foreach (var child in target.ChildList)
        {
            MarkDestroyed(child);
        }
    }

    /// <summary>Runs the callbacks of every queued destroy, including those the callbacks themselves queue.</summary>
    public void FlushDestroys()
    {
        // A callback that destroys another object while the flush runs only queues it; this loop takes it.
        if (_flushing)
        {
            return;
        }

        _flushing = true;
        try
        {
            FlushDestroysOnce();
        }
        finally
        {
            _flushing = false;
        }
    }

    private void FlushDestroysOnce()
    {
        while (_pendingDestroys.Count > 0)
        {
            _destroyBatch.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var target in _destroyBatch)
            {
                DestroyNow(target);
            }

            _destroyBatch.Clear();
        }
    }

    /// <summary>Disables, then destroys, a subtree at once (scene unloads use this).</summary>
    public void DestroyNow(SceneObject target)
    {
        // RunDestroyCallbacks clears IsLive throughout the subtree, so a child that still has its
        // own queue entry when its parent is taken down is skipped here.
        if (!target.IsLive)
        {
            return;
        }

        MarkDestroyed(target);
        target.MarkPictureChanged();
        // The OnDisabled calls of the whole subtree come before the first OnDestroyed, and the
        // object is detached only after both.
        DisableSubtree(target);
        RunDestroyCallbacks(target);
        target.DetachFromParent();
        host.ForgetKept(target);
    }

    /// <summary>
    /// Unlike DisableSubtree, this walk also enters inactive children, because their components may
    /// have been created earlier and are then owed OnDestroyed. IsLive goes first, so nothing can
    /// be enabled on the node from within the callbacks.
    /// </summary>
    private void RunDestroyCallbacks(SceneObject node)
    {
        node.IsLive = false;
        using (var components = _componentSnapshots.Take(node.ComponentList))
        {
            foreach (var component in components.Items)
            {
                if (component.IsCreated && !component.IsDestroyedCalled)
                {
                    component.IsDestroyedCalled = true;
                    Invoke(component, static c => c.OnDestroyed());
                }
            }
        }

        using var children = _childSnapshots.Take(node.ChildList);
        foreach (var child in children.Items)
        {
            RunDestroyCallbacks(child);
        }
    }

    /// <summary>Sends pause or quit to every created component of the live objects that are active.</summary>
    public void Broadcast(IEnumerable<SceneObject> roots, Action<Component> callback)
    {
        foreach (var root in roots.ToArray())
        {
            BroadcastTo(root, callback);
        }
    }

    private void BroadcastTo(SceneObject node, Action<Component> callback)
    {
        if (!node.IsLive || !node.ActiveInHierarchy)
        {
            return;
        }

        // Disabled components get the callback too, as only IsCreated is tested.
        foreach (var component in node.ComponentList.ToArray())
        {
            if (component.IsCreated)
            {
                Invoke(component, callback);
            }
        }

        foreach (var child in node.ChildList.ToArray())
        {
            BroadcastTo(child, callback);
        }
    }

    /// <summary>
    /// A failing component does not keep the next ones from their callbacks. Its flags stay set, so
    /// the failed step counts as done and is not tried again.
    /// </summary>
    public void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception failure)
        {
            Log.Exception(failure);
        }
    }
}
