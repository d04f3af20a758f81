/*
 * Moves components through their states (Created, Awake, StartPending, Live, Disabled) and makes
 * the lifecycle call that belongs to each step; the state, not membership of a list, decides what
 * runs next. ActivateTree walks parents before children and leads through Activate to Enable,
 * which queues a behaviour for RunPendingStarts or puts it straight into the update lists; Disable
 * undoes that. A scene or clone is built between BeginDeferred and EndDeferred, and ActivateTree
 * must then be called on its roots. A coroutine that is waiting sits in one of three wait lists
 * until the matching Run call takes it out and resumes it. Exceptions from lifecycle calls and
 * routines caught here go to the host, so the walk goes on with the next object.
 */
using System.Collections;

namespace Dentworks.Engine;

/// <summary>
/// Drives component lifecycles and coroutines for one host: Awake/OnEnable/Start/OnDisable/OnDestroy
/// bookkeeping, the per-method update lists, and the routine wait lists.
/// </summary>
internal sealed class Scheduler
{
    private const int FixedSlot = 0;
    private const int UpdateSlot = 1;
    private const int LateSlot = 2;
    private const int GuiSlot = 3;

    private static readonly Action<Behaviour> CallFixedUpdate = static b => b.FixedUpdate();
    private static readonly Action<Behaviour> CallUpdate = static b => b.Update();
    private static readonly Action<Behaviour> CallLateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> CallOnGui = static b => b.OnGUI();

    private readonly GameHost host;
    private readonly BehaviourList fixedList = new(FixedSlot);
    private readonly BehaviourList updateList = new(UpdateSlot);
    private readonly BehaviourList lateList = new(LateSlot);
    private readonly BehaviourList guiList = new(GuiSlot);
    /// <summary>
    /// May hold stale or repeated entries, as disabling a behaviour does not take it out;
    /// RunPendingStarts goes by the state.
    /// </summary>
    private readonly List<Behaviour> pendingStart = new(64);

    private readonly List<Coroutine> frameRoutines = new(32);
    private readonly List<Coroutine> fixedRoutines = new(8);
    private readonly List<Coroutine> endOfFrameRoutines = new(8);
    /// <summary>
    /// Shared by the three routine passes, so one pass must finish before another begins: a nested
    /// one would clear the set being resumed.
    /// </summary>
    private readonly List<Coroutine> resumeBuffer = new(32);

    /// <summary>
    /// A depth, not a flag, so that building a clone during a scene build (0, 1, 2, 1, 0) does not
    /// end the scene's deferral early.
    /// </summary>
    private int deferDepth;

    public Scheduler(GameHost host) => this.host = host;

    /// <summary>While deferred (a scene or a clone being built), added components wait for <see cref="ActivateTree"/>.</summary>
    public bool Deferred => deferDepth > 0;

    public void BeginDeferred() => deferDepth++;

    /// <summary>
    /// Held at zero, so an unmatched call cannot make the depth negative and swallow the next
    /// BeginDeferred.
    /// </summary>
    public void EndDeferred() => deferDepth = Math.Max(0, deferDepth - 1);

    public void OnComponentAdded(Component c)
    {
        if (deferDepth > 0)
        {
            return;
        }

        var go = c.GameObject;
        // On an inactive object the component stays Created; ActivateTree awakes it when the
        // object becomes active.
        if (go.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    /// <summary>Awake and enable everything active below <paramref name="root"/> that has not been yet (scene order).</summary>
    public void ActivateTree(GameObject root)
    {
        if (root.IsDestroyed || root.IsTemplate)
        {
            return;
        }

        var parent = root.Transform.Parent;
        // Reads the parent's flag, so the parent has to be up to date first; the walk keeps to
        // that by going down from the root. The old flag is not compared, because SetActiveFlags
        // may have set it already during a deferred build without any Awake having run.
        root.activeInHierarchy = root.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (!root.activeInHierarchy)
        {
            return;
        }

        // Awake may add or remove components and children: walk snapshots.
        var components = Rent(root.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                // An earlier Awake may have removed this component since the snapshot was taken.
                // One added meanwhile is not in the snapshot and comes in through OnComponentAdded
                // instead.
                if (c.OwnerOrNull == root)
                {
                    Activate(c);
                }

                // A callback may have destroyed or switched off the object; its other components
                // and its children are then left alone. The finally block still gives the array
                // back.
                if (root.IsDestroyed || !root.ActiveInHierarchy)
                {
                    return;
                }
            }
        }
        finally
        {
            Return(components, componentCount);
        }

        var children = Rent(root.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                // Skips children that a callback has moved elsewhere since the snapshot;
                // OnReparented dealt with them at the time.
                if (children[i].Parent == root.Transform)
                {
                    ActivateTree(children[i].GameObject);
                }
            }
        }
        finally
        {
            Return(children, childCount);
        }
    }

    /// <summary>
    /// Copies the list into a pooled array, which may be longer than asked for, so callers must
    /// stop at the count and not at the array's length. Each level of the recursive walks rents its
    /// own, so nested walks do not overwrite each other.
    /// </summary>
    private static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        var array = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(array);
        return array;
    }

    private static void Return<T>(T[] array, int count)
    {
        // Pooled arrays outlive the walk; without clearing, they would keep destroyed components
        // and objects reachable.
        Array.Clear(array, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(array);
    }

    /// <summary>
    /// Awakes a component once, then enables it if its switch is on. Calling it again is harmless:
    /// the Created test guards Awake and the IsLive test in Enable guards the rest.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.state == ComponentState.Created)
        {
            // Set before the calls, so that an Awake which leads back here does not run a second
            // time. It also stays set if Awake throws, and the component is then enabled like the
            // others.
            c.state = ComponentState.Awake;
            try
            {
                c.EngineAwake();
                if (c is Behaviour a && a.lifecycle.Has(Lifecycle.Awake))
                {
                    a.Awake();
                }
            }
            catch (Exception e)
            {
                host.ReportException(e, c, "Awake");
            }

            // Awake may have destroyed the component or switched its object off; enabling then
            // waits for the next activation.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        // Tested after the Awake block, so a disabled behaviour on an active object is awoken but
        // not enabled.
        if (c is Behaviour b && !b.Enabled)
        {
            return;
        }

        Enable(c);
    }

    /// <summary>
    /// A new behaviour goes Awake, StartPending, Live. Switched off and on later it goes Live,
    /// Disabled, Live, with OnEnable again but no second Start. Components that are not behaviours
    /// become Live at once.
    /// </summary>
    private void Enable(Component c)
    {
        if (c.IsLive)
        {
            return;
        }

        // Only a behaviour that has never started waits for Start.
        c.state = c is Behaviour && c.state == ComponentState.Awake ? ComponentState.StartPending : ComponentState.Live;
        try
        {
            c.EngineEnabledChanged(true);
            if (c is Behaviour b && b.lifecycle.Has(Lifecycle.OnEnable))
            {
                b.OnEnable();
            }
        }
        catch (Exception e)
        {
            host.ReportException(e, c, "OnEnable");
        }

        if (c is not Behaviour behaviour)
        {
            return;
        }

        // Reads the state again because OnEnable may have disabled the behaviour: it is then back
        // at Awake or Disabled, and is neither listed nor queued.
        if (behaviour.state == ComponentState.Live)
        {
            AddToLists(behaviour);
        }
        else if (behaviour.state == ComponentState.StartPending)
        {
            // Queued after OnEnable, so components it enables start first. An entry left behind by a disable before
            // Start ran is skipped there, as the first entry of a behaviour starts it.
            pendingStart.Add(behaviour);
        }
    }

    private void Disable(Component c)
    {
        if (!c.IsLive)
        {
            return;
        }

        // A behaviour disabled before its Start goes back to Awake, so the next Enable queues it
        // again and Start is still owed.
        c.state = c.state == ComponentState.StartPending ? ComponentState.Awake : ComponentState.Disabled;
        if (c is Behaviour b)
        {
            RemoveFromLists(b);
            b.StopAllCoroutines();
            try
            {
                if (b.lifecycle.Has(Lifecycle.OnDisable))
                {
                    b.OnDisable();
                }
            }
            catch (Exception e)
            {
                host.ReportException(e, c, "OnDisable");
            }
        }

        // Has its own try block, so the engine side is told even when OnDisable throws. The order
        // mirrors Enable, where the engine side comes first.
        try
        {
            c.EngineEnabledChanged(false);
        }
        catch (Exception e)
        {
            host.ReportException(e, c, "OnDisable");
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.GameObject;
        // The && binds first: templates are skipped in every case, other behaviours only while
        // deferred and not yet awoken. For those the switch alone is enough, as ActivateTree reads
        // it later.
        if (go.IsTemplate || deferDepth > 0 && !b.HasAwoken)
        {
            return;
        }

        // Switching on a behaviour whose object is inactive matches neither branch; it is enabled
        // when the object becomes active.
        if (b.Enabled && go.ActiveInHierarchy)
        {
            Activate(b);
        }
        else if (!b.Enabled)
        {
            Disable(b);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the enable/disable calls.</summary>
    public void RefreshActive(GameObject go)
    {
        if (go.IsTemplate || go.IsDestroyed)
        {
            return;
        }

        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        // An unchanged flag means nothing below changes either, since descendants depend on it and
        // on their own switches.
        if (active == go.activeInHierarchy)
        {
            return;
        }

        if (active)
        {
            // During a build only the flags are brought up to date, so code that reads them sees
            // the right value; the calls come with ActivateTree.
            if (deferDepth > 0)
            {
                SetActiveFlags(go);
                return;
            }

            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    /// <summary>Sets active-in-hierarchy below <paramref name="go"/> from the active switches, without any calls.</summary>
    internal static void SetActiveFlags(GameObject go)
    {
        var parent = go.Transform.Parent;
        go.activeInHierarchy = !go.IsTemplate && go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        foreach (var child in go.Transform.ChildList)
        {
            SetActiveFlags(child.GameObject);
        }
    }

    private void DeactivateTree(GameObject go)
    {
        // An inactive object has only inactive descendants, so the walk can stop here.
        if (!go.activeInHierarchy)
        {
            return;
        }

        // Cleared before the callbacks, so OnDisable already sees the object as inactive.
        go.activeInHierarchy = false;
        var components = Rent(go.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                Disable(components[i]);
            }
        }
        finally
        {
            Return(components, componentCount);
        }

        var children = Rent(go.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                DeactivateTree(children[i].GameObject);
            }
        }
        finally
        {
            Return(children, childCount);
        }
    }

    public void OnReparented(GameObject go)
    {
        if (go.IsTemplate)
        {
            var parent = go.Transform.Parent;
            if (parent is not null && parent.GameObject.IsTemplate)
            {
                return;
            }

            // Taken out of a template into a scene: from now on a live object.
            MarkLive(go, parent?.GameObject.Scene ?? go.Scene);
            if (deferDepth == 0)
            {
                ActivateTree(go);
            }

            return;
        }

        var newParent = go.Transform.Parent;
        if (newParent is not null && newParent.GameObject.IsTemplate)
        {
            host.Log.Error($"{go.Name} cannot become part of the template {newParent.GameObject.Name}.", go.Name);
            return;
        }

        if (newParent is not null)
        {
            SetScene(go, newParent.GameObject.Scene);
        }

        RefreshActive(go);
    }

    /// <summary>
    /// The template mark must be off the whole subtree before ActivateTree runs, because that
    /// returns at any template.
    /// </summary>
    private static void MarkLive(GameObject go, Scene? scene)
    {
        go.IsTemplate = false;
        go.Scene = scene;
        foreach (var child in go.Transform.ChildList)
        {
            MarkLive(child.GameObject, scene);
        }
    }

    /// <summary>
    /// The scene is stored on each object, so a moved root has to carry its whole subtree along.
    /// </summary>
    internal static void SetScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.ChildList)
        {
            SetScene(child.GameObject, scene);
        }
    }

    /// <summary>Before the first fixed step and before Update: Start for every component enabled since.</summary>
    public void RunPendingStarts()
    {
        // Count is read on each turn, so a behaviour enabled by another's Start is appended and
        // started in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.state != ComponentState.StartPending)
            {
                continue;
            }

            // Set before Start, so a behaviour that disables itself there goes to Disabled and not
            // back to Awake, which would make Start run again.
            b.state = ComponentState.Live;
            try
            {
                if (b.lifecycle.Has(Lifecycle.Start))
                {
                    b.Start();
                }
            }
            catch (Exception e)
            {
                host.ReportException(e, b, "Start");
            }

            // One that disabled itself in Start stays out of the update lists; one whose Start
            // threw is still Live and joins them.
            if (b.state == ComponentState.Live)
            {
                AddToLists(b);
            }
        }

        pendingStart.Clear();
    }

    private void AddToLists(Behaviour b)
    {
        if (b.lifecycle.Has(Lifecycle.FixedUpdate))
        {
            fixedList.Add(b);
        }

        if (b.lifecycle.Has(Lifecycle.Update))
        {
            updateList.Add(b);
        }

        if (b.lifecycle.Has(Lifecycle.LateUpdate))
        {
            lateList.Add(b);
        }

        if (b.lifecycle.Has(Lifecycle.OnGUI))
        {
            guiList.Add(b);
        }
    }

    private void RemoveFromLists(Behaviour b)
    {
        fixedList.Remove(b);
        updateList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
    }

    public void RunFixedUpdate() => fixedList.ForEach(CallFixedUpdate, host, "FixedUpdate");

    public void RunUpdate() => updateList.ForEach(CallUpdate, host, "Update");

    public void RunLateUpdate() => lateList.ForEach(CallLateUpdate, host, "LateUpdate");

    public void RunOnGui() => guiList.ForEach(CallOnGui, host, "OnGUI");

    public int UpdateCount => updateList.Count;

    public void DestroyComponentCallbacks(Component c)
    {
        // Comes first so that OnDisable precedes OnDestroy. A component that was never awoken gets
        // neither OnDestroy nor EngineDestroy.
        Disable(c);
        if (!c.HasAwoken)
        {
            return;
        }

        try
        {
            if (c is Behaviour b && b.lifecycle.Has(Lifecycle.OnDestroy))
            {
                b.OnDestroy();
            }

            c.EngineDestroy();
        }
        catch (Exception e)
        {
            host.ReportException(e, c, "OnDestroy");
        }
    }

    public void DisableTree(GameObject go) => DeactivateTree(go);

    // ---- coroutines ----

    public Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
        // Runs the routine up to its first wait before the caller gets it back. It is already on
        // the owner's list, so a routine that ends at once is taken off again here.
        Resume(co);
        return co;
    }

    /// <summary>
    /// Advances a routine one step, then files it under what it now waits for. One that has
    /// finished or thrown leaves its owner's list and joins no wait list.
    /// </summary>
    private void Resume(Coroutine co)
    {
        bool running;
        try
        {
            running = co.Advance(host.Time);
        }
        catch (Exception e)
        {
            host.ReportException(e, co.Owner, "coroutine");
            co.Stop();
            running = false;
        }

        if (!running)
        {
            co.Owner.routines?.Remove(co);
            return;
        }

        switch (co.Kind)
        {
            case Coroutine.WaitKind.FixedStep:
                fixedRoutines.Add(co);
                break;
            case Coroutine.WaitKind.EndOfFrame:
                endOfFrameRoutines.Add(co);
                break;
            default:
                frameRoutines.Add(co);
                break;
        }
    }

    /// <summary>
    /// Only this pass asks whether a wait is over; for the other two lists, the phase coming round
    /// is itself what the routine waited for.
    /// </summary>
    public void RunFrameRoutines() => RunRoutines(frameRoutines, checkReady: true);

    public void RunFixedRoutines() => RunRoutines(fixedRoutines, checkReady: false);

    public void RunEndOfFrameRoutines() => RunRoutines(endOfFrameRoutines, checkReady: false);

    private void RunRoutines(List<Coroutine> list, bool checkReady)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Routines resumed now may wait in the same list again: take this pass's set out first.
        resumeBuffer.Clear();
        var keep = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var co = list[i];
            // Routines that were stopped while waiting are dropped from the wait list here.
            if (co.IsDone)
            {
                continue;
            }

            var ready = true;
            if (checkReady)
            {
                try
                {
                    ready = co.ReadyInFramePhase(host.Time);
                }
                catch (Exception e)
                {
                    host.ReportException(e, co.Owner, "coroutine");
                    co.Stop();
                    co.Owner.routines?.Remove(co);
                    continue;
                }
            }

            if (ready)
            {
                resumeBuffer.Add(co);
            }
            else
            {
                // Closes the gaps in place and keeps the order. With A done, B ready, C waiting
                // and D ready, C moves to index 0, keep ends at 1, the last three slots are cut
                // off, and B and D are resumed.
                list[keep++] = co;
            }
        }

        list.RemoveRange(keep, list.Count - keep);
        for (var i = 0; i < resumeBuffer.Count; i++)
        {
            var co = resumeBuffer[i];
            // A routine resumed earlier in this loop may have stopped this one.
            if (!co.IsDone)
            {
                Resume(co);
            }
        }

        resumeBuffer.Clear();
    }
}
