/*
 * Tracks which behaviours are live and calls their callbacks. Added components, active changes and
 * enabled changes all end in Activate or Deactivate, which keep the per-behaviour flags, the three
 * pass lists and the start queue in step. RunStarts drains that queue, and the update passes skip
 * a behaviour until it is marked started, so a new one joins in only after RunStarts has reached
 * it. Callbacks can re-enter this class, so flags and lists are changed before the callback they
 * belong to is called.
 */
namespace Longhaul.Engine;

/// <summary>
/// Runs the lifecycle: Awake, OnEnable, Start, the per-frame and per-step lists, OnDisable and
/// OnDestroy, in the order a Unity-style engine gives them.
/// </summary>
public sealed class BehaviourRegistry
{
    private readonly EngineContext ctx;
    private readonly DenseList updates = new(DenseList.SlotKind.Update);
    private readonly DenseList fixedUpdates = new(DenseList.SlotKind.Fixed);
    private readonly DenseList lateUpdates = new(DenseList.SlotKind.Late);
    private readonly List<Behaviour> startQueue = new(64);
    /// <summary>
    /// The batch being started, kept apart from the queue so that a Start which enables other
    /// behaviours can add to the queue during the loop.
    /// </summary>
    private readonly List<Behaviour> startBatch = new(64);
    private readonly Stack<List<GameObject>> changedPool = new();
    private readonly List<Behaviour> quitAndPause = new(16);
    /// <summary>
    /// Number of RunList calls now on the stack; lists are compacted only at zero, so an outer pass
    /// never has entries moved under its index.
    /// </summary>
    private int passDepth;

    internal BehaviourRegistry(EngineContext ctx) => this.ctx = ctx;

    internal int UpdateCount => updates.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        // Must be set before Activate: with an empty mask, Call would skip Awake and nothing would
        // be registered.
        b.mask = CallbackMasks.For(b.GetType());
        var go = b.GameObject;
        // On an inactive object nothing runs yet; Awake waits until RefreshActive finds the object
        // active.
        if (go.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Re-evaluates the active state of a subtree after SetActive, SetParent or a scene change.</summary>
    internal void RefreshActive(Transform root)
    {
        // Callbacks below may trigger nested refreshes, so each level takes its own pooled list.
        var batch = changedPool.Count > 0 ? changedPool.Pop() : new List<GameObject>(16);
        // A root has no parent to ask, so its scene decides: in a scene that is not live the whole
        // subtree counts as inactive.
        bool parentActive = root.Parent is null
            ? root.GameObject.Scene.IsLive
            : root.Parent.GameObject.ActiveInHierarchyCached;
        // Flags of the whole subtree are settled before the first callback, so callbacks see the
        // new state on children too.
        CollectChanges(root, parentActive, batch);
        try
        {
            for (int g = 0; g < batch.Count; g++)
            {
                var go = batch[g];
                var comps = go.components;
                // Re-read the flag per object: an earlier callback may have toggled this part of the tree.
                if (go.ActiveInHierarchy)
                {
                    // Count and flag are read on each turn because a callback may add components
                    // or switch the object off. Activating one twice is harmless, as its flags
                    // stop a repeat.
                    for (int i = 0; i < comps.Count && go.ActiveInHierarchy; i++)
                    {
                        if (comps[i] is Behaviour b && !b.IsDestroyed) Activate(b);
                    }
                }
                else if (!go.IsDestroyed)
                {
                    // Happens only when the object goes inactive; clearing Enabled alone reaches
                    // Deactivate without stopping coroutines.
                    ctx.Coroutines.StopAllOn(go);
                    for (int i = 0; i < comps.Count && !go.ActiveInHierarchyCached; i++)
                    {
                        if (comps[i] is Behaviour b && !b.IsDestroyed) Deactivate(b);
                    }
                }
            }
        }
        finally
        {
            batch.Clear();
            changedPool.Push(batch);
        }
    }

    /// <summary>
    /// Adds parents before their children and lists only objects whose cached flag flips. Under a
    /// parent that turns inactive, a child with ActiveSelf already false stays false and is not
    /// listed.
    /// </summary>
    private static void CollectChanges(Transform t, bool parentActive, List<GameObject> changed)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || go.dying) return;
        bool now = parentActive && go.ActiveSelf;
        if (now != go.ActiveInHierarchyCached)
        {
            go.ActiveInHierarchyCached = now;
            changed.Add(go);
        }
        var list = t.ChildList;
        for (int i = 0; i < list.Count; i++) CollectChanges(list[i], now, changed);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        // On an inactive object the new value is only stored; Activate reads it when the object
        // becomes active.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    private void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so a refresh triggered from inside Awake cannot run Awake
            // again. Awake runs even when the behaviour is disabled.
            b.awoken = true;
            Call(b, CallbackMask.Awake);
            // Awake may have destroyed the behaviour or deactivated its object; going on would
            // send OnEnable to something no longer active.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            // Behaviours with only an update callback are queued too, because RunList skips them
            // until started is set. Those with none of the four are marked started at once.
            if (!b.started && !b.startQueued && (b.mask & (CallbackMask.Start | CallbackMask.Update | CallbackMask.FixedUpdate | CallbackMask.LateUpdate)) != 0)
            {
                b.startQueued = true;
                startQueue.Add(b);
            }
            else if (!b.started && !b.startQueued)
            {
                b.started = true;
            }
            // Registered before OnEnable: if OnEnable disables the behaviour, Deactivate takes it
            // off the lists again, whereas registering afterwards would leave it listed while
            // disabled.
            Register(b);
            Call(b, CallbackMask.OnEnable);
        }
    }

    private void Deactivate(Behaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable; a behaviour that was never enabled gets
        // neither.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Unregister(b);
        Call(b, CallbackMask.OnDisable);
    }

    private void Register(Behaviour b)
    {
        if ((b.mask & CallbackMask.Update) != 0) updates.Add(b);
        if ((b.mask & CallbackMask.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((b.mask & CallbackMask.LateUpdate) != 0) lateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        // Called without looking at the mask, and again by Unlink, so Remove has to accept a
        // behaviour that is not listed.
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    /// <summary>Runs Start for behaviours that became enabled since the last pass; repeats for ones those create.</summary>
    internal void RunStarts()
    {
        // Each round starts what the previous round queued. After 16 rounds the rest stay queued
        // for the next call, so Starts that keep creating behaviours cannot hang the frame.
        for (int guard = 0; guard < 16 && startQueue.Count > 0; guard++)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                // Cleared even when Start is skipped below, so that the next enable can queue the
                // behaviour again.
                b.startQueued = false;
                if (b.started || b.IsDestroyed) continue;
                if (!b.enabledCalled)
                {
                    // Disabled before its first frame: Start waits for the next enable.
                    continue;
                }
                // Set before the call, so a Start that throws is not tried again.
                b.started = true;
                Call(b, CallbackMask.Start);
            }
        }
        startBatch.Clear();
    }

    internal void RunUpdate() => RunList(updates, CallbackMask.Update);

    internal void RunFixedUpdate() => RunList(fixedUpdates, CallbackMask.FixedUpdate);

    internal void RunLateUpdate() => RunList(lateUpdates, CallbackMask.LateUpdate);

    private void RunList(DenseList list, CallbackMask which)
    {
        if (passDepth == 0) list.Compact();
        passDepth++;
        try
        {
            // Fixed at the start, so entries added past this count wait for the next pass.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                // Entries can be null, and a behaviour is listed from its enable on, before its
                // Start has run.
                if (b is null || !b.started || !b.enabledCalled) continue;
                Call(b, which);
            }
        }
        finally
        {
            // In a finally because a rethrown exception would otherwise leave the depth above zero
            // and end compaction for good.
            passDepth--;
        }
    }

    /// <summary>OnDisable then OnDestroy for a behaviour that is being destroyed.</summary>
    internal void DestroyBehaviour(Behaviour b, bool callDestroy)
    {
        Deactivate(b);
        if (callDestroy && b.awoken) Call(b, CallbackMask.OnDestroy);
        // Last, so coroutines begun inside OnDisable or OnDestroy are stopped as well.
        ctx.Coroutines.StopAll(b);
    }

    internal void Unlink(Behaviour b)
    {
        // Takes the behaviour out without any callback; a later Deactivate then returns early and
        // sends no OnDisable.
        Unregister(b);
        b.enabledCalled = false;
    }

    internal void BroadcastApplicationPause(bool paused)
    {
        // Receivers are gathered before the first call, so callbacks may change the hierarchy
        // without disturbing the walk.
        CollectLive(CallbackMask.ApplicationPause);
        foreach (var b in quitAndPause) CallPause(b, paused);
        quitAndPause.Clear();
    }

    internal void BroadcastApplicationQuit()
    {
        CollectLive(CallbackMask.ApplicationQuit);
        foreach (var b in quitAndPause) Call(b, CallbackMask.ApplicationQuit);
        quitAndPause.Clear();
    }

    private void CollectLive(CallbackMask which)
    {
        quitAndPause.Clear();
        foreach (var scene in ctx.Scenes.LiveScenes())
        {
            foreach (var root in scene.RootList.ToArray()) Collect(root, which);
        }
    }

    private void Collect(Transform t, CallbackMask which)
    {
        var go = t.GameObject;
        // An inactive object ends the walk here, since nothing below it can be active either.
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.components)
        {
            if (c is Behaviour b && b.enabledCalled && (b.mask & which) != 0) quitAndPause.Add(b);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), which);
    }

    /// <summary>
    /// Separate from Call because it carries an argument; the mask was already tested while
    /// collecting.
    /// </summary>
    private void CallPause(Behaviour b, bool paused)
    {
        try
        {
            b.OnApplicationPause(paused);
        }
        catch (Exception e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e, b);
        }
    }

    /// <summary>Calls one callback, logging (or rethrowing, when the host asks) what it throws.</summary>
    internal void Call(Behaviour b, CallbackMask which)
    {
        // The mask spares calls to empty base methods. With Rethrow set, the filter below does not
        // match and the exception travels on to the caller.
        if ((b.mask & which) == 0) return;
        try
        {
            switch (which)
            {
                case CallbackMask.Awake: b.Awake(); break;
                case CallbackMask.OnEnable: b.OnEnable(); break;
                case CallbackMask.Start: b.Start(); break;
                case CallbackMask.Update: b.Update(); break;
                case CallbackMask.FixedUpdate: b.FixedUpdate(); break;
                case CallbackMask.LateUpdate: b.LateUpdate(); break;
                case CallbackMask.OnDisable: b.OnDisable(); break;
                case CallbackMask.OnDestroy: b.OnDestroy(); break;
                case CallbackMask.ApplicationQuit: b.OnApplicationQuit(); break;
                case CallbackMask.PreRender: b.OnPreRender(); break;
                case CallbackMask.PostRender: b.OnPostRender(); break;
            }
        }
        catch (Exception e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e, b);
        }
    }

    /// <summary>Delivers a trigger report; the physics world calls it.</summary>
    internal void CallTrigger(Behaviour b, CallbackMask which, Collider other)
    {
        // Like collision reports, trigger reports reach disabled behaviours of active objects, so a
        // behaviour can enable itself in response.
        if ((b.mask & which) == 0 || !b.awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        try
        {
            switch (which)
            {
                case CallbackMask.TriggerEnter: b.OnTriggerEnter(other); break;
                case CallbackMask.TriggerStay: b.OnTriggerStay(other); break;
                case CallbackMask.TriggerExit: b.OnTriggerExit(other); break;
            }
        }
        catch (Exception e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e, b);
        }
    }

    /// <summary>Delivers a collision report; the physics world calls it.</summary>
    internal void CallCollision(Behaviour b, CallbackMask which, Collision collision)
    {
        // Tested anew for each report, so a behaviour destroyed or deactivated by an earlier one
        // receives no more.
        if ((b.mask & which) == 0 || !b.awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        try
        {
            switch (which)
            {
                case CallbackMask.CollisionEnter: b.OnCollisionEnter(collision); break;
                case CallbackMask.CollisionStay: b.OnCollisionStay(collision); break;
                case CallbackMask.CollisionExit: b.OnCollisionExit(collision); break;
            }
        }
        catch (Exception e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e, b);
        }
    }
}
