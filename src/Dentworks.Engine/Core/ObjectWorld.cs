/*
 * Holds back destruction until the end of the frame and searches the loaded scenes depth first.
 * Destroy only queues an object, either for this frame or with a due time; GameHost.Frame later
 * calls ProcessEndOfFrame, which collects the due entries and empties the queue through
 * DestroyNow. DestroyNow picks the steps by type, and scheduler callbacks run before an object is
 * marked destroyed. Templates get no such callbacks, and the searches don't reach them because
 * they belong to no scene.
 */
namespace Dentworks.Engine;

/// <summary>Destruction queues and scene-wide searches of one host.</summary>
internal sealed class ObjectWorld
{
    private readonly GameHost host;
    /// <summary>
    /// May hold the same object twice; DestroyNow ignores the second entry.
    /// </summary>
    private readonly List<EngineObject> pending = new(32);
    private readonly List<(EngineObject Obj, double At)> timed = new(8);
    /// <summary>
    /// The batch being destroyed, kept as a field so its storage is reused from frame to frame.
    /// </summary>
    private readonly List<EngineObject> processing = new(32);

    public ObjectWorld(GameHost host) => this.host = host;

    public void Destroy(EngineObject obj, float delay)
    {
        // Zero, negative, NaN and infinite delays all fail this test, so the object goes at the
        // end of the current frame.
        if (delay > 0f && float.IsFinite(delay))
        {
            // Stores a due time rather than a countdown: a delay of 0.5 requested at time 10 is
            // due at the end of the first frame whose time is at least 10.5.
            timed.Add((obj, host.Time.TimeAsDouble + delay));
            return;
        }

        pending.Add(obj);
    }

    /// <summary>End of frame: everything destroyed during the frame, and timed destructions that are due.</summary>
    public void ProcessEndOfFrame()
    {
        // Walks backwards so that RemoveAt doesn't shift entries still to be checked. Due objects
        // are therefore queued latest first: if entries 0 and 2 are due, 2 is queued before 0.
        for (var i = timed.Count - 1; i >= 0; i--)
        {
            if (host.Time.FrameTimeAsDouble >= timed[i].At)
            {
                pending.Add(timed[i].Obj);
                timed.RemoveAt(i);
            }
        }

        // OnDestroy handlers may destroy more: keep going until the queue is empty.
        while (pending.Count > 0)
        {
            // The batch is copied out because a handler that calls Destroy adds to pending, which
            // would break a foreach over it. Such additions wait for the next pass of the loop.
            processing.Clear();
            processing.AddRange(pending);
            pending.Clear();
            foreach (var obj in processing)
            {
                DestroyNow(obj);
            }
        }

        // Drops the references so that the list doesn't keep destroyed objects alive until the
        // next frame.
        processing.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        // Makes repeats harmless, such as an object queued twice or a child queued along with its
        // parent.
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            // Must stand before the Component case, since a transform is a component too. It is
            // refused because a game object can't exist without one.
            case Transform t:
                host.Log.Error($"Destroying the transform of {t.OwnerOrNull?.Name} is not allowed; destroy the game object instead.", t.OwnerOrNull?.Name);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        var go = c.OwnerOrNull;
        if (go is not null && !go.IsTemplate)
        {
            // Runs before the component is marked and removed, so its handlers still find it alive
            // and on its object.
            host.Scheduler.DestroyComponentCallbacks(c);
        }

        c.MarkDestroyed();
        go?.RemoveComponentInternal(c);
    }

    private void DestroyGameObject(GameObject go)
    {
        if (!go.IsTemplate)
        {
            // Disables the whole tree while it is still intact, before any part of it is
            // destroyed.
            host.Scheduler.DisableTree(go);
        }

        DestroySubtree(go);
        var t = go.Transform;
        // Only the top object is unlinked, from its scene's roots or from its parent. Descendants
        // stay attached to it and are just marked destroyed.
        if (t.Parent is null)
        {
            go.Scene?.RemoveRoot(go);
        }
        else
        {
            t.SetParentInternal(null, false);
        }
    }

    /// <summary>
    /// Destroys children before their parent, and takes both children and components last to first.
    /// The transform, at index 0, is thus marked after the other components.
    /// </summary>
    private void DestroySubtree(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroySubtree(children[i].GameObject);
        }

        var components = go.ComponentList;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (!go.IsTemplate)
            {
                host.Scheduler.DestroyComponentCallbacks(c);
            }

            c.MarkDestroyed();
        }

        // Marked last, so callbacks of its components and children still see a live object.
        go.IsDestroyed = true;
    }

    // ---- searches (allocation is fine here: these are start-up and event-time calls) ----

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in host.SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // Skipping an inactive object prunes its whole branch, which loses nothing because no
        // descendant of it can be active in the hierarchy.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return null;
        }

        foreach (var c in go.ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            var found = FindIn<T>(child.GameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so earlier contents stay.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var scene in host.SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                CollectIn(root, results, includeInactive);
            }
        }
    }

    private static void CollectIn<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return;
        }

        foreach (var c in go.ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            CollectIn(child.GameObject, results, includeInactive);
        }
    }

    public GameObject? FindByName(string name)
    {
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            // Splits at the first slash only: "a/b/c" looks for an active root named "a" and
            // passes "b/c" to its transform's Find. If that fails, later roots with the same name
            // are tried as well.
            var rootName = name[..slash];
            foreach (var scene in host.SceneManager.LoadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name == rootName && root.ActiveInHierarchy)
                    {
                        var t = root.Transform.Find(name[(slash + 1)..]);
                        if (t is not null && t.GameObject.ActiveInHierarchy)
                        {
                            return t.GameObject;
                        }
                    }
                }
            }

            return null;
        }

        var list = new List<GameObject>();
        // Without a slash the name is compared at every depth, and the search ends at the first
        // active match.
        FindAllMatching(go => go.Name == name, list, false, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllMatching(go => go.CompareTag(tag), list, false, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results, bool includeInactive)
        => FindAllMatching(go => go.CompareTag(tag), results, includeInactive, firstOnly: false);

    private void FindAllMatching(Func<GameObject, bool> match, List<GameObject> results, bool includeInactive, bool firstOnly)
    {
        foreach (var scene in host.SceneManager.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (Match(root, match, results, includeInactive, firstOnly))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The result means "stop searching", not "found": it is true only when firstOnly is set and a
    /// match was added, and it then ends the walk at each level above. With firstOnly off it stays
    /// false, so the walk covers the full tree.
    /// </summary>
    private static bool Match(GameObject go, Func<GameObject, bool> match, List<GameObject> results, bool includeInactive, bool firstOnly)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
        {
            return false;
        }

        if (match(go))
        {
            results.Add(go);
            if (firstOnly)
            {
                return true;
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            if (Match(child.GameObject, match, results, includeInactive, firstOnly))
            {
                return true;
            }
        }

        return false;
    }
}
