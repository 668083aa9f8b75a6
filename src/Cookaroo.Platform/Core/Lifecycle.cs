namespace Cookaroo.Platform;

/// <summary>
/// Calls the behaviour hooks at the right moments and keeps the per-frame lists: behaviours waiting
/// to start, behaviours that step, and what is marked for removal or destruction at the end of the frame.
/// </summary>
internal sealed class Lifecycle(GameHost host)
{
    private enum Hook { Created, Enabled, Started, Step, Disabled, Destroyed }

    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> steppers = [];
    private readonly List<Component> pendingRemovals = [];
    private readonly List<SceneObject> pendingDestroys = [];
    private readonly HashSet<Behaviour> unloadedBehaviours = [];
    private Scene? unloading;
    private readonly List<SceneObject> subtree = [];
    private bool steppersNeedCompaction;

    internal int StepperCount => steppers.Count;

    // ---- arrivals ----------------------------------------------------------------------------

    internal void ComponentAdded(Component component)
    {
        Attach(component);
        if (component is Behaviour b && component.Object.ActiveInHierarchy) Activate(b);
    }

    internal void ObjectArrived(SceneObject obj)
    {
        foreach (var c in obj.Components) Attach(c);
        foreach (var child in obj.Transform.ChildList) ObjectArrived(child.Object);
    }

    internal void ObjectsArrived(Scene scene)
    {
        foreach (var root in scene.Roots) ObjectArrived(root);
    }

    private void Attach(Component c)
    {
        if (c.attachedTo == host) return;
        c.attachedTo = host;
        host.NoteEvent();
        c.Attached(host);
    }

    // ---- activation --------------------------------------------------------------------------

    internal void ActivationChanged(SceneObject obj, bool active)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Built-in parts read the object's activation when they need it; only behaviours are told.
            if (components[i] is not Behaviour { IsRemoved: false } b) continue;
            if (active)
            {
                if (!obj.ActiveInHierarchy) return; // an earlier hook switched the object off again
                Activate(b);
            }
            else
            {
                Deactivate(b);
            }
        }
    }

    private void Activate(Behaviour b)
    {
        if (!b.created)
        {
            b.created = true;
            Call(b, Hook.Created);
        }
        if (b.Enabled && !b.enabledNotified && b.Object.ActiveInHierarchy && !b.IsRemoved)
        {
            b.enabledNotified = true;
            // A behaviour switched on is a change, not ongoing work: its frame is not a steady one.
            host.NoteEvent();
            Call(b, Hook.Enabled);
            QueueStart(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (b.enabledNotified)
        {
            b.enabledNotified = false;
            Call(b, Hook.Disabled);
        }
        // Routines belong to an active object; delayed calls go on.
        host.Scheduler.StopAll(b);
    }

    internal void BehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled) Activate(b);
        else if (b.enabledNotified)
        {
            b.enabledNotified = false;
            Call(b, Hook.Disabled);
        }
    }

    private void QueueStart(Behaviour b)
    {
        if (b.started || b.queuedForStart) return;
        b.queuedForStart = true;
        pendingStart.Add(b);
    }

    // ---- per frame ---------------------------------------------------------------------------

    /// <summary>Starts what became active before this frame. What starts during this pass waits a frame.</summary>
    internal void RunStarts()
    {
        var count = pendingStart.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var b = pendingStart[i];
            b.queuedForStart = false;
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            // Likewise its start, which comes a frame after it was switched on.
            host.NoteEvent();
            Call(b, Hook.Started);
            if ((b.HookMask & Hooks.Step) != 0 && !b.inStepList)
            {
                b.inStepList = true;
                steppers.Add(b);
            }
        }
        pendingStart.RemoveRange(0, count);
    }

    internal void RunSteps()
    {
        var count = steppers.Count;
        for (var i = 0; i < count; i++)
        {
            var b = steppers[i];
            if (b.IsActiveAndEnabled) Call(b, Hook.Step);
            else if (!b.IsAlive) steppersNeedCompaction = true;
        }
    }

    // ---- removal and destruction ---------------------------------------------------------------

    internal void QueueRemoval(Component c) => pendingRemovals.Add(c);

    internal void QueueDestroy(SceneObject obj) => pendingDestroys.Add(obj);

    /// <summary>End of frame: remove marked components, destroy marked objects (and what their hooks mark).</summary>
    internal void Flush()
    {
        for (var round = 0; round < 16 && (pendingRemovals.Count > 0 || pendingDestroys.Count > 0); round++)
        {
            var removals = pendingRemovals.Count;
            for (var i = 0; i < removals; i++) RemoveNow(pendingRemovals[i]);
            pendingRemovals.RemoveRange(0, removals);

            var destroys = pendingDestroys.Count;
            for (var i = 0; i < destroys; i++) DestroyNow(pendingDestroys[i]);
            pendingDestroys.RemoveRange(0, destroys);
        }
        if (steppersNeedCompaction)
        {
            steppers.RemoveAll(b => { if (b.IsAlive) return false; b.inStepList = false; return true; });
            steppersNeedCompaction = false;
        }
    }

    private void RemoveNow(Component c)
    {
        var obj = c.Object;
        if (c is Behaviour b)
        {
            if (b.enabledNotified) { b.enabledNotified = false; Call(b, Hook.Disabled); }
            if (b.created) Call(b, Hook.Destroyed);
            host.Scheduler.CancelEverything(b);
            if (b.inStepList) steppersNeedCompaction = true;
        }
        Detach(c);
        obj.DropComponent(c);
    }

    /// <summary>
    /// Destroys every object of a scene that is being left, last root first, with the hooks of one destroy each, in
    /// time linear in its objects: roots leave the scene's list, and calls, routines and tweens their host, in one
    /// pass each at the end instead of one search per object. Objects the hooks make in the scene go too.
    /// </summary>
    internal void DestroyScene(Scene scene)
    {
        unloading = scene;
        unloadedBehaviours.Clear();
        try
        {
            for (var round = 0; round < 16 && scene.Roots.Count > 0; round++)
            {
                var roots = scene.Roots.ToArray();
                // A hook may have kept a later root across the load meanwhile: that one stays.
                for (var i = roots.Length - 1; i >= 0; i--)
                {
                    if (ReferenceEquals(roots[i].Scene, scene)) DestroyNow(roots[i]);
                }
                scene.DropDestroyedRoots();
            }
        }
        finally
        {
            unloading = null;
            host.Scheduler.CancelEverything(unloadedBehaviours);
            unloadedBehaviours.Clear();
            host.Tweens.StopAllOfDestroyed();
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var inUnload = unloading is not null && ReferenceEquals(obj.Scene, unloading);
        subtree.Clear();
        Collect(obj, subtree);
        var victims = subtree.ToArray();

        foreach (var o in victims)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour b && b.enabledNotified && !b.IsRemoved) { b.enabledNotified = false; Call(b, Hook.Disabled); }
            }
        }
        foreach (var o in victims)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour b && b.created && !b.IsRemoved) Call(b, Hook.Destroyed);
            }
        }
        foreach (var o in victims)
        {
            if (!inUnload) host.Tweens.StopAll(o);
            foreach (var c in o.Components)
            {
                if (c is Behaviour b)
                {
                    if (inUnload) unloadedBehaviours.Add(b);
                    else host.Scheduler.CancelEverything(b);
                    if (b.inStepList) steppersNeedCompaction = true;
                }
                Detach(c);
            }
        }

        if (obj.Transform.Parent is { } parent)
        {
            parent.DetachChild(obj.Transform);
            obj.Transform.ForgetParent();
        }
        else if (!inUnload)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        obj.MarkDead();
        obj.SetScene(null);
    }

    private void Detach(Component c)
    {
        if (c.attachedTo != host) return;
        c.attachedTo = null;
        c.Detached(host);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList) Collect(child.Object, into);
    }

    // ---- hook calls: an exception is logged with the object's path, the frame goes on ----------

    private void Call(Behaviour b, Hook hook)
    {
        var mask = b.HookMask;
        try
        {
            switch (hook)
            {
                case Hook.Created: if ((mask & Hooks.Created) != 0) b.OnCreated(); break;
                case Hook.Enabled: if ((mask & Hooks.Enabled) != 0) b.OnEnabled(); break;
                case Hook.Started: if ((mask & Hooks.Started) != 0) b.OnStarted(); break;
                case Hook.Step: b.OnStep(); break;
                case Hook.Disabled: if ((mask & Hooks.Disabled) != 0) b.OnDisabled(); break;
                case Hook.Destroyed: if ((mask & Hooks.Destroyed) != 0) b.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            host.ReportException(b, "On" + hook, e);
        }
    }
}
