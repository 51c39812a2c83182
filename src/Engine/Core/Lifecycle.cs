namespace Kestrin.Engine;

/// <summary>
/// Runs the steps of every component: creation, enable, first frame, per-frame steps, disable and destroy.
/// Components that come alive together (a built scene, a copied hierarchy, an activated subtree) run their
/// creation steps in ascending execution priority, ties in hierarchy order; the per-frame lists keep that order.
/// </summary>
internal static class Lifecycle
{
    static long s_sequence;
    static int s_batchDepth;
    static List<Component> s_batch = new();
    static readonly Stack<List<Component>> s_pool = new();

    // Moves on whenever an object may have stopped (or started) being live: an activation or deactivation, a
    // destruction, a change of scene. Components gathered from a live hierarchy are known to be live while it
    // stands still, so bringing a large hierarchy alive does not walk every component's parents.
    static int s_liveVersion;
    static int s_batchVersion;

    internal static void LivenessMayHaveChanged() => s_liveVersion++;

    // Per-frame lists in (execution priority, activation sequence) order.
    static int ByPriority(ScriptBehaviour a, ScriptBehaviour b) =>
        a._priority != b._priority ? a._priority.CompareTo(b._priority) : a._sequence.CompareTo(b._sequence);

    static readonly Comparison<ScriptBehaviour> s_byPriority = ByPriority;

    internal static readonly SafeList<ScriptBehaviour> FixedList = new(ByPriority);
    internal static readonly SafeList<ScriptBehaviour> UpdateList = new(ByPriority);
    internal static readonly SafeList<ScriptBehaviour> LateList = new(ByPriority);

    static List<ScriptBehaviour> s_pendingStart = new();
    static List<ScriptBehaviour> s_startRunning = new();

    struct PendingDestroy
    {
        public EngineObject target;
        public float time;
    }

    static readonly List<PendingDestroy> s_destroyQueue = new();

    internal static bool InFrame;
    internal static bool Quitting;

    /// <summary>A list from the pool (empty); hand it back with <see cref="GiveBack"/>. Steps may nest, so each gets its own.</summary>
    static List<Component> Borrow() => s_pool.Count > 0 ? s_pool.Pop() : new List<Component>();

    static void GiveBack(List<Component> list)
    {
        list.Clear();
        s_pool.Push(list);
    }

    // ---- activation ----

    /// <summary>Runs <paramref name="build"/> and brings everything it created alive together at the end.</summary>
    internal static void RunBatch(Action build)
    {
        s_batchDepth++;
        try
        {
            build();
        }
        finally
        {
            if (--s_batchDepth == 0) FlushBatch();
        }
    }

    internal static void BeginBatch() => s_batchDepth++;

    internal static void EndBatch()
    {
        if (--s_batchDepth == 0) FlushBatch();
    }

    static void FlushBatch()
    {
        if (s_batch.Count == 0) return;
        // Everything in the batch was live when it joined; it still is if nothing has changed since the first joined.
        bool allLive = s_batchVersion == s_liveVersion;
        var list = s_batch;
        s_batch = Borrow();
        Activate(list, allLive);
        GiveBack(list);
    }

    static void JoinBatch(Component c)
    {
        if (s_batch.Count == 0) s_batchVersion = s_liveVersion;
        s_batch.Add(c);
    }

    internal static void OnComponentAdded(Component c)
    {
        if (!c.IsLiveObject) return;
        if (s_batchDepth > 0) { JoinBatch(c); return; }
        var one = Borrow();
        one.Add(c);
        Activate(one, true);
        GiveBack(one);
    }

    internal static void OnLiveChanged(GameObject go, bool live)
    {
        s_liveVersion++;
        if (live)
        {
            if (s_batchDepth > 0)
            {
                if (s_batch.Count == 0) s_batchVersion = s_liveVersion;
                CollectComponents(go, s_batch);
                return;
            }
            var list = Borrow();
            CollectComponents(go, list);
            Activate(list, true);
            GiveBack(list);
        }
        else
        {
            // The object itself may just have been switched off: its own components are taken whatever its flag says.
            var list = Borrow();
            CollectComponents(go, list);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c._isScript) Coroutines.StopAll((ScriptBehaviour)c);
                if (c._liveEnabled) Disable(c);
            }
            GiveBack(list);
        }
    }

    /// <summary>
    /// Takes a live hierarchy out of the running, as a deactivation does, except that the disable of its mesh
    /// renderers and static colliders waits for their destruction: they are only withheld from drawing, or from
    /// meeting, hitting and being found, a flag each, so ending a large level does not take every piece out of the
    /// draw lists and its bodies out of the physics world in one frame. For hierarchies that are never brought
    /// alive again (see <see cref="HierarchyRelease"/>).
    /// </summary>
    internal static void EndForRelease(GameObject go)
    {
        s_liveVersion++;
        if (go._group is { exact: true } group && ReferenceEquals(group.root, go))
        {
            EndGroup(group);
            return;
        }
        var list = Borrow();
        CollectComponents(go, list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._isScript) Coroutines.StopAll((ScriptBehaviour)c);
            if (!c._liveEnabled) continue;
            if (c._canWithhold || c.WithholdForRelease()) c._withheld = true;
            else Disable(c);
        }
        GiveBack(list);
    }

    /// <summary>
    /// <see cref="EndForRelease"/> for a copied hierarchy whose shape has not changed: its mesh renderers are withheld
    /// by one flag on the group, and only its other components with engine work are visited, in hierarchy order (its
    /// static colliders are withheld one by one). Those
    /// under inactive objects (or switched off) are not live-enabled and are left alone, as the walk would leave them; a
    /// script there has no running routine to stop (routines stop when their object goes inactive and cannot start on
    /// an inactive one).
    /// </summary>
    static void EndGroup(HierarchyGroup group)
    {
        group.released = true;
        var members = group.members!;
        group.Forget();
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (c._destroyed) continue;
            if (c._isScript) Coroutines.StopAll((ScriptBehaviour)c);
            if (!c._liveEnabled) continue;
            if (c.WithholdForRelease()) c._withheld = true;
            else Disable(c);
        }
    }

    /// <summary>Adds a freshly created hierarchy to the current batch, or activates it at once.</summary>
    internal static void OnHierarchyCreated(GameObject root)
    {
        if (!root.IsLive) return;
        OnLiveChanged(root, true);
    }

    /// <summary>
    /// As <see cref="OnHierarchyCreated(GameObject)"/>, for a hierarchy whose components <paramref name="ordered"/>
    /// were gathered by <see cref="CollectComponents"/> and sorted by <see cref="SortByPriority"/> while it was
    /// outside every scene, and which has not changed since.
    /// </summary>
    internal static void OnHierarchyCreated(GameObject root, List<Component> ordered)
    {
        if (!root.IsLive) return;
        s_liveVersion++;
        if (s_batchDepth > 0)
        {
            if (s_batch.Count == 0) s_batchVersion = s_liveVersion;
            s_batch.AddRange(ordered);
            return;
        }
        Activate(ordered, true);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.enabled)
        {
            if (!b.IsLiveObject) return;
            if (!b._awoken)
            {
                if (s_batchDepth > 0) { JoinBatch(b); return; }
                var one = Borrow();
                one.Add(b);
                Activate(one, true);
                GiveBack(one);
                return;
            }
            if (!b._liveEnabled) Enable(b);
        }
        else if (b._liveEnabled)
        {
            Disable(b);
        }
    }

    /// <summary>
    /// The components of <paramref name="go"/> and of its active descendants that have lifecycle work, in hierarchy
    /// order (a transform, or any component with no engine steps, has none: nothing it does depends on its flags).
    /// </summary>
    internal static void CollectComponents(GameObject go, List<Component> list)
    {
        var own = go._components;
        for (int i = 0; i < own.Count; i++)
            if (own[i]._hasHooks) list.Add(own[i]);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) CollectComponents(children[i].gameObject, list);
    }

    /// <summary>
    /// Runs the creation and enable steps of <paramref name="list"/> in execution-priority order, ties in list order.
    /// <paramref name="allLive"/>: every component was live when the list was made and nothing has changed since, so
    /// their liveness need not be looked up until a step changes something.
    /// </summary>
    static void Activate(List<Component> list, bool allLive)
    {
        SortByPriority(list);
        int version = s_liveVersion;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool known = allLive && version == s_liveVersion;
            if (!known && !c.IsLiveObject) continue;
            if (!c._awoken)
            {
                c._awoken = true;
                c._sequence = ++s_sequence;
                if (c._hasHooks)
                {
                    try { c.EngineAwake(); }
                    catch (Exception e) { Log.Exception(e, c); }
                    if (!(known && version == s_liveVersion) && !c.IsLiveObject) continue;
                }
            }
            if (c.WantsEnabled && !c._liveEnabled) Enable(c);
        }
    }

    static Component[] s_sortScratch = [];
    static int[] s_keys = new int[8];
    static int[] s_offsets = new int[9];

    /// <summary>A stable sort by execution priority, in one pass over the list: there are only a few priorities.</summary>
    internal static void SortByPriority(List<Component> list)
    {
        int n = list.Count;
        int keyCount = 0;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            int p = list[i]._priority;
            if (i > 0 && list[i - 1]._priority > p) sorted = false;
            if (keyCount > 0 && s_keys[keyCount - 1] == p) continue;
            int at = Array.BinarySearch(s_keys, 0, keyCount, p);
            if (at >= 0) continue;
            at = ~at;
            if (keyCount == s_keys.Length)
            {
                Array.Resize(ref s_keys, keyCount * 2);
                Array.Resize(ref s_offsets, keyCount * 2 + 1);
            }
            Array.Copy(s_keys, at, s_keys, at + 1, keyCount - at);
            s_keys[at] = p;
            keyCount++;
        }
        if (sorted) return;
        if (s_sortScratch.Length < n) s_sortScratch = new Component[Math.Max(n, s_sortScratch.Length * 2)];
        Array.Clear(s_offsets, 0, keyCount + 1);
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            s_sortScratch[i] = c;
            s_offsets[Array.BinarySearch(s_keys, 0, keyCount, c._priority) + 1]++;
        }
        for (int k = 1; k <= keyCount; k++) s_offsets[k] += s_offsets[k - 1];
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < n; i++)
        {
            var c = s_sortScratch[i];
            span[s_offsets[Array.BinarySearch(s_keys, 0, keyCount, c._priority)]++] = c;
        }
        Array.Clear(s_sortScratch, 0, n);
    }

    static void Enable(Component c)
    {
        c._liveEnabled = true;
        if (c._isScript)
        {
            var sb = (ScriptBehaviour)c;
            var steps = c._steps;
            if ((steps & ScriptBehaviour.StepMask.FixedUpdate) != 0) FixedList.Add(sb);
            if ((steps & ScriptBehaviour.StepMask.Update) != 0) UpdateList.Add(sb);
            if ((steps & ScriptBehaviour.StepMask.LateUpdate) != 0) LateList.Add(sb);
            if (!sb._started) s_pendingStart.Add(sb);
        }
        if (!c._hasHooks) return;
        try { c.EngineEnable(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    static void Disable(Component c)
    {
        c._liveEnabled = false;
        c._withheld = false;
        if (c._isScript)
        {
            var sb = (ScriptBehaviour)c;
            var steps = c._steps;
            if ((steps & ScriptBehaviour.StepMask.FixedUpdate) != 0) FixedList.Remove(sb);
            if ((steps & ScriptBehaviour.StepMask.Update) != 0) UpdateList.Remove(sb);
            if ((steps & ScriptBehaviour.StepMask.LateUpdate) != 0) LateList.Remove(sb);
        }
        if (!c._hasHooks) return;
        try { c.EngineDisable(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    static void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }

    // ---- frame phases ----

    internal static void RunStarts()
    {
        for (int pass = 0; pass < 16 && s_pendingStart.Count > 0; pass++)
        {
            (s_startRunning, s_pendingStart) = (s_pendingStart, s_startRunning);
            SortStarts(s_startRunning);
            for (int i = 0; i < s_startRunning.Count; i++)
            {
                var b = s_startRunning[i];
                if (b._started || !b._liveEnabled || b._destroyed) continue;
                b._started = true;
                try { b.CallStart(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
            s_startRunning.Clear();
        }
    }

    static void SortStarts(List<ScriptBehaviour> list)
    {
        // Usually in order already (one activation's behaviours are); the key (priority, sequence) is unique.
        for (int i = 1; i < list.Count; i++)
        {
            if (ByPriority(list[i - 1], list[i]) <= 0) continue;
            list.Sort(s_byPriority);
            return;
        }
    }

    internal static void RunFixedUpdate()
    {
        var list = FixedList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || !b._started) continue;
                try { b.CallFixedUpdate(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        }
        finally { list.EndWalk(); }
    }

    internal static void RunUpdate()
    {
        var list = UpdateList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || !b._started) continue;
                try { b.CallUpdate(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        }
        finally { list.EndWalk(); }
    }

    internal static void RunLateUpdate()
    {
        var list = LateList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || !b._started) continue;
                try { b.CallLateUpdate(); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        }
        finally { list.EndWalk(); }
    }

    // ---- destruction ----

    internal static void ScheduleDestroy(EngineObject target, float delay)
    {
        s_destroyQueue.Add(new PendingDestroy { target = target, time = Time.time + MathF.Max(0f, delay) });
    }

    internal static void RunDeferredDestroys()
    {
        if (s_destroyQueue.Count == 0) return;
        float now = Time.time;
        // Entries added while destroying (by destroy handlers) wait for the next frame.
        int count = s_destroyQueue.Count;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = s_destroyQueue[i];
            if (entry.time <= now) DestroyNow(entry.target);
            else s_destroyQueue[w++] = entry;
        }
        for (int i = count; i < s_destroyQueue.Count; i++) s_destroyQueue[w++] = s_destroyQueue[i];
        s_destroyQueue.RemoveRange(w, s_destroyQueue.Count - w);
    }

    internal static void DestroyNow(EngineObject target)
    {
        if (target._destroyed) return;
        s_liveVersion++;
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c is ScriptBehaviour sb)
        {
            Coroutines.StopAll(sb);
            DelayedCalls.Cancel(sb, null);
        }
        if (c._liveEnabled) Disable(c);
        if (c._awoken) Guard(c, static x => x.EngineDestroy());
        c._gameObject?.DetachComponent(c);
        c._destroyed = true;
    }

    static void DestroyGameObject(GameObject go)
    {
        var snapshot = Borrow();
        CollectAll(go, snapshot);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (c._isScript)
            {
                var sb = (ScriptBehaviour)c;
                Coroutines.StopAll(sb);
                DelayedCalls.Cancel(sb, null);
            }
            if (c._liveEnabled) Disable(c);
        }
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (c._awoken && !c._destroyed && c._hasHooks) Guard(c, static x => x.EngineDestroy());
        }
        GiveBack(snapshot);
        if (go._destroyed) return;
        var parent = go.transform._parent;
        if (parent is not null) parent._children.Remove(go.transform);
        else go._scene?.RemoveRoot(go);
        go.transform._parent = null;
        MarkDestroyed(go);
    }

    static void CollectAll(GameObject go, List<Component> list)
    {
        list.AddRange(go._components);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].gameObject, list);
    }

    static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        for (int i = 0; i < go._components.Count; i++) go._components[i]._destroyed = true;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].gameObject);
    }

    // ---- application events ----

    internal static void ForEachLiveBehaviour(Action<ScriptBehaviour> action)
    {
        var all = new List<ScriptBehaviour>();
        SceneManager.ForEachLoadedScene(scene =>
        {
            foreach (var root in scene.GetRootGameObjects())
                root.GetComponentsInChildren(false, all);
        });
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!b.isActiveAndEnabled) continue;
            try { action(b); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    internal static void Quit()
    {
        if (Quitting) return;
        Quitting = true;
        ForEachLiveBehaviour(static b => b.CallOnApplicationQuit());
        SceneManager.ForEachLoadedScene(static scene =>
        {
            foreach (var root in scene.GetRootGameObjects()) DestroyNow(root);
        });
    }

    internal static void Reset()
    {
        FixedList.Clear();
        UpdateList.Clear();
        LateList.Clear();
        s_pendingStart.Clear();
        s_startRunning.Clear();
        s_destroyQueue.Clear();
        s_batch.Clear();
        s_batchDepth = 0;
        s_pool.Clear();
        InFrame = false;
        Quitting = false;
    }
}
