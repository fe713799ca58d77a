/*
 * Drives each behaviour through its states, held as flags in Behaviour.Lifecycle: Awoken once,
 * Live while enabled on an active object, Started once, then Destroyed. WakeOnce, GoLive and
 * GoDead make the main transitions, and construction, activation, enabling and destruction all go
 * through them. Flags are set before the matching callback runs, except Destroyed, because
 * callbacks may re-enter this class. Engine.Step calls FlushStarts before Run, since Run skips
 * behaviours that have not started, and empties the destroy queue near the end of the frame.
 */
namespace Deepwatch.Platform.Core;

/// <summary>
/// Wakes, enables, starts, calls and destroys behaviours. Structural changes made while a phase
/// runs are queued and committed at the fixed points of <see cref="Engine.Step"/>.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly BehaviourTraits _traits = new();
    /// <summary>
    /// Behaviours added while a construction scope is open; they carry the Pending flag until
    /// EndConstruction takes them out.
    /// </summary>
    private readonly List<Behaviour> _constructed = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<SceneObject> _destroyQueue = [];
    /// <summary>
    /// Scopes nest, for example when a template's build instantiates another; only closing the
    /// outermost one wakes the batch.
    /// </summary>
    private int _constructionDepth;

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    public BehaviourList Updates { get; } = new(BehaviourPhase.Update);

    public BehaviourList FixedUpdates { get; } = new(BehaviourPhase.FixedUpdate);

    public BehaviourList LateUpdates { get; } = new(BehaviourPhase.LateUpdate);

    public bool IsConstructing => _constructionDepth > 0;

    /// <summary>While the scope is open, new behaviours wait; at its end all Awake, then all OnEnable.</summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }
        // Awake and OnEnable may build more objects; those join the same wake-up.
        while (_constructed.Count > 0)
        {
            // An Awake that instantiates opens and closes its own scope and so re-enters this
            // method. The batch is copied out and the list emptied first, or the nested call would
            // process the same behaviours again.
            var batch = _constructed.ToArray();
            _constructed.Clear();
            foreach (var behaviour in batch)
            {
                // Pending is cleared on the whole batch before the first Awake, so if that Awake
                // activates another object of the batch, SetHierarchyActive wakes its behaviours
                // instead of skipping them.
                behaviour.Lifecycle &= ~BehaviourLifecycle.Pending;
            }
            foreach (var behaviour in batch)
            {
                // Behaviours on inactive objects drop out here without Awake; SetHierarchyActive
                // wakes them when their object is first activated.
                if (!behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy)
                {
                    WakeOnce(behaviour);
                }
            }
            foreach (var behaviour in batch)
            {
                // Checked afresh because an Awake may have disabled, deactivated or destroyed
                // anything in the batch. A behaviour whose own Awake threw has been disabled by
                // the fault report, so it gets no OnEnable.
                if (behaviour.Lifecycle.Has(BehaviourLifecycle.Awoken) && behaviour.Enabled && behaviour.SceneObject.ActiveInHierarchy && !behaviour.IsDestroyed)
                {
                    GoLive(behaviour);
                }
            }
        }
    }

    public void OnObjectCreated(SceneObject sceneObject)
    {
        var parent = sceneObject.Transform.Parent;
        // Only the flag is set here, with no callbacks; an object is active when its own switch
        // and its parent's hierarchy state both are.
        sceneObject.ActiveInHierarchy = sceneObject.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    public void OnBehaviourAdded(Behaviour behaviour)
    {
        if (IsConstructing)
        {
            behaviour.Lifecycle |= BehaviourLifecycle.Pending;
            _constructed.Add(behaviour);
            return;
        }
        if (!behaviour.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // Outside a construction scope Awake and OnEnable run at once, before the caller that
        // added the behaviour gets control back.
        WakeOnce(behaviour);
        if (behaviour.Enabled && !behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy)
        {
            GoLive(behaviour);
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        var flags = behaviour.Lifecycle;
        // Nothing is lost by returning: the later wake-up reads Enabled itself, so a behaviour
        // disabled while pending gets Awake but no OnEnable.
        if (flags.Has(BehaviourLifecycle.Pending) || flags.Has(BehaviourLifecycle.Destroyed) || !flags.Has(BehaviourLifecycle.Awoken))
        {
            return;
        }
        if (!behaviour.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        bool live = flags.Has(BehaviourLifecycle.Live);
        if (behaviour.Enabled && !live)
        {
            GoLive(behaviour);
        }
        else if (!behaviour.Enabled && live)
        {
            GoDead(behaviour);
        }
    }

    public void OnActiveSelfChanged(SceneObject sceneObject) => Refresh(sceneObject);

    public void OnParentChanged(SceneObject sceneObject) => Refresh(sceneObject);

    /// <summary>
    /// Works out the state from the object's own switch and its parent, and walks the tree only
    /// when the result differs from the stored one.
    /// </summary>
    private void Refresh(SceneObject sceneObject)
    {
        var parent = sceneObject.Transform.Parent;
        bool active = sceneObject.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active != sceneObject.ActiveInHierarchy)
        {
            SetHierarchyActive(sceneObject, active);
        }
    }

    private void SetHierarchyActive(SceneObject sceneObject, bool active)
    {
        // A child switched off by itself stays off when its parent is activated, and the walk
        // stops there because its descendants are inactive already.
        if (sceneObject.IsDestroyed || sceneObject.ActiveInHierarchy == active || (active && !sceneObject.ActiveSelf))
        {
            return;
        }
        sceneObject.ActiveInHierarchy = active;
        var behaviours = sceneObject.BehaviourList;
        if (active)
        {
            // All Awake calls on the object come before its first OnEnable. The count is read on
            // every turn because an Awake may add behaviours to this same object.
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (!behaviours[i].Lifecycle.Has(BehaviourLifecycle.Pending))
                {
                    WakeOnce(behaviours[i]);
                }
            }
            for (int i = 0; i < behaviours.Count; i++)
            {
                var behaviour = behaviours[i];
                // An OnEnable may deactivate the object again; the remaining behaviours then must
                // not go live. Pending ones lack Awoken and are left to EndConstruction.
                if (behaviour.Enabled && behaviour.Lifecycle.Has(BehaviourLifecycle.Awoken) && sceneObject.ActiveInHierarchy)
                {
                    GoLive(behaviour);
                }
            }
        }
        else
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i].Lifecycle.Has(BehaviourLifecycle.Live))
                {
                    GoDead(behaviours[i]);
                }
            }
            // Deactivating an object stops its routines; GoDead does not, so disabling a single
            // behaviour does not stop them here.
            _engine.Routines.StopAllOf(sceneObject);
        }
        var children = sceneObject.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // The state is read again because a callback above may have turned this object off
            // during activation; its children then receive false rather than waking under an
            // inactive parent.
            SetHierarchyActive(children[i].SceneObject, active && sceneObject.ActiveInHierarchy);
        }
    }

    private void WakeOnce(Behaviour behaviour)
    {
        if (behaviour.Lifecycle.Has(BehaviourLifecycle.Awoken) || behaviour.IsDestroyed)
        {
            return;
        }
        // Set before the call, so a re-entrant activation cannot run Awake twice, and an Awake
        // that throws is not tried again.
        behaviour.Lifecycle |= BehaviourLifecycle.Awoken;
        Call(behaviour, BehaviourCall.Awake);
    }

    private void GoLive(Behaviour behaviour)
    {
        if (behaviour.Lifecycle.Has(BehaviourLifecycle.Live) || behaviour.IsDestroyed)
        {
            return;
        }
        // Live and the list entries are in place before OnEnable runs, so an OnEnable that
        // disables its own behaviour, or throws, reaches GoDead and is fully undone.
        behaviour.Lifecycle |= BehaviourLifecycle.Live;
        var (update, fixedUpdate, lateUpdate) = _traits.Of(behaviour.GetType());
        if (update)
        {
            Updates.Add(behaviour);
        }
        if (fixedUpdate)
        {
            FixedUpdates.Add(behaviour);
        }
        if (lateUpdate)
        {
            LateUpdates.Add(behaviour);
        }
        // Switching off and on before the next flush must not queue the behaviour twice, and one
        // that has started never queues again.
        if (!behaviour.Lifecycle.Has(BehaviourLifecycle.Started) && !behaviour.Lifecycle.Has(BehaviourLifecycle.StartQueued))
        {
            behaviour.Lifecycle |= BehaviourLifecycle.StartQueued;
            _startQueue.Add(behaviour);
        }
        Call(behaviour, BehaviourCall.OnEnable);
    }

    private void GoDead(Behaviour behaviour)
    {
        if (!behaviour.Lifecycle.Has(BehaviourLifecycle.Live))
        {
            return;
        }
        // Cleared before OnDisable, so a fault in that callback, which sets Enabled to false, does
        // not lead to a second OnDisable.
        behaviour.Lifecycle &= ~BehaviourLifecycle.Live;
        // Remove ignores a behaviour that is not active in the list, so there is no need to ask
        // which phases the type overrides.
        Updates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        Call(behaviour, BehaviourCall.OnDisable);
    }

    /// <summary>Runs the Start of every behaviour that is live and has not started, then commits the lists.</summary>
    public void FlushStarts()
    {
        // Start may create objects whose Start then runs in the same flush.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var behaviour = _startQueue[i];
            // Cleared even when Start is skipped below: a behaviour disabled before its first
            // Start is queued again by GoLive once it is re-enabled.
            behaviour.Lifecycle &= ~BehaviourLifecycle.StartQueued;
            if (behaviour.IsDestroyed || !behaviour.IsActiveAndEnabled || behaviour.Lifecycle.Has(BehaviourLifecycle.Started))
            {
                continue;
            }
            behaviour.Lifecycle |= BehaviourLifecycle.Started;
            Call(behaviour, BehaviourCall.Start);
        }
        _startQueue.Clear();
        // Moves behaviours that have gone live into Items, so the Run that follows this flush can
        // call them.
        CommitLists();
    }

    public void CommitLists()
    {
        Updates.Commit();
        FixedUpdates.Commit();
        LateUpdates.Commit();
    }

    public void Run(BehaviourList list)
    {
        var items = list.Items;
        var call = list.Phase switch
        {
            BehaviourPhase.Update => BehaviourCall.Update,
            BehaviourPhase.FixedUpdate => BehaviourCall.FixedUpdate,
            _ => BehaviourCall.LateUpdate,
        };
        // Items added during the pass wait in the list's queue, so the count cannot grow under us.
        for (int i = 0; i < items.Count; i++)
        {
            var behaviour = items[i];
            // A behaviour created in the Update of frame 5 may already be in the late list that
            // frame, but the Started test holds back its LateUpdate until the flush in frame 6 has
            // run its Start.
            if (list.IsActive(behaviour) && behaviour.Lifecycle.Has(BehaviourLifecycle.Started))
            {
                Call(behaviour, call);
            }
        }
        list.Commit();
    }

    public void Destroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed || sceneObject.DestroyRequested)
        {
            return;
        }
        if (_engine.IsStepping)
        {
            // Marks the request so that a second Destroy in the same frame does not queue the
            // object again.
            sceneObject.DestroyRequested = true;
            _destroyQueue.Add(sceneObject);
            return;
        }
        DestroyNow(sceneObject);
    }

    public void ProcessDestroyQueue()
    {
        // OnDestroy may ask for more destruction; it is done in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // IsStepping is still true when Step calls this, so a Destroy made in OnDestroy
            // appends to the queue and this loop reaches it. Step calls the method again after
            // scene loads to cover requests made there.
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    public void UnloadScene(Scene scene)
    {
        // A copy, since destroying objects and their callbacks may change the root list during the
        // loop. Physics is disposed only afterwards, so it still exists while OnDisable and
        // OnDestroy run.
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
        scene.DisposePhysics();
        scene.IsLoaded = false;
    }

    /// <summary>Destroys an object and its children: OnDisable and OnDestroy, then it tests as gone.</summary>
    public void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        var transform = sceneObject.Transform;
        // Children first, so a parent's OnDestroy sees its tree already taken down.
        while (transform.ChildList.Count > 0)
        {
            var child = transform.ChildList[^1];
            DestroyNow(child.SceneObject);
            // DestroyNow normally unlinks the child itself. If it returned early because the child
            // was already destroyed, the entry would remain and this loop would never end, so it
            // is removed here.
            if (transform.ChildList.Count > 0 && transform.ChildList[^1] == child)
            {
                transform.ChildList.RemoveAt(transform.ChildList.Count - 1);
            }
        }
        var behaviours = sceneObject.BehaviourList;
        // Every live behaviour on the object gets OnDisable before the first OnDestroy.
        for (int i = 0; i < behaviours.Count; i++)
        {
            GoDead(behaviours[i]);
        }
        for (int i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            // A behaviour that never had Awake gets no OnDestroy either, but is still marked as
            // destroyed.
            if (behaviour.Lifecycle.Has(BehaviourLifecycle.Awoken))
            {
                Call(behaviour, BehaviourCall.OnDestroy);
            }
            behaviour.Lifecycle |= BehaviourLifecycle.Destroyed;
        }
        _engine.Routines.StopAllOf(sceneObject);
        _engine.Objects.Remove(sceneObject);
        transform.Parent?.ChildList.Remove(transform);
        sceneObject.ActiveInHierarchy = false;
        // Set only after the callbacks, so during OnDisable and OnDestroy the object does not yet
        // test as gone.
        sceneObject.IsDestroyed = true;
        _engine.OnObjectDestroyed(sceneObject);
    }

    /// <summary>
    /// Reaches live behaviours only; one that is disabled or on an inactive object misses the
    /// change and is not told later.
    /// </summary>
    public void Broadcast(BehaviourCall call, bool argument)
    {
        var all = _engine.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var behaviours = all[i].BehaviourList;
            for (int j = 0; j < behaviours.Count; j++)
            {
                if (behaviours[j].IsActiveAndEnabled)
                {
                    Call(behaviours[j], call, argument);
                }
            }
        }
    }

    /// <summary>
    /// All lifecycle callbacks pass through here, so an exception does not break the loop that made
    /// the call. The fault report sets Enabled to false, which for a live behaviour leads through
    /// GoDead to OnDisable. The argument matters only for Focus and Pause.
    /// </summary>
    private void Call(Behaviour behaviour, BehaviourCall call, bool argument = false)
    {
        try
        {
            switch (call)
            {
                case BehaviourCall.Awake:
                    behaviour.Awake();
                    break;
                case BehaviourCall.OnEnable:
                    behaviour.OnEnable();
                    break;
                case BehaviourCall.Start:
                    behaviour.Start();
                    break;
                case BehaviourCall.Update:
                    behaviour.Update();
                    break;
                case BehaviourCall.FixedUpdate:
                    behaviour.FixedUpdate();
                    break;
                case BehaviourCall.LateUpdate:
                    behaviour.LateUpdate();
                    break;
                case BehaviourCall.OnDisable:
                    behaviour.OnDisable();
                    break;
                case BehaviourCall.OnDestroy:
                    behaviour.OnDestroy();
                    break;
                case BehaviourCall.Focus:
                    behaviour.OnApplicationFocus(argument);
                    break;
                case BehaviourCall.Pause:
                    behaviour.OnApplicationPause(argument);
                    break;
            }
        }
        catch (Exception error)
        {
            _engine.ReportBehaviourFault(behaviour, call.ToString(), error);
        }
    }

    /// <summary>
    /// Each Dispose lowers the depth by one, so a scope must be disposed exactly once; a using
    /// block does so even when the build throws.
    /// </summary>
    internal readonly struct ConstructionScope(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner.EndConstruction();
    }
}

/// <summary>
/// The member names also serve as text: Call passes them to the fault log as the place where a
/// behaviour threw.
/// </summary>
internal enum BehaviourCall
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    Focus,
    Pause,
}
