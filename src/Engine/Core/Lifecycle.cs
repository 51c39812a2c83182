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
    static readonly List<Component> s_batch = new();
    static readonly List<Component> s_scratch = new();

    // Per-frame lists in (execution priority, activation sequence) order.
    static int ByPriority(ScriptBehaviour a, ScriptBehaviour b) =>
        a._priority != b._priority ? a._priority.CompareTo(b._priority) : a._sequence.CompareTo(b._sequence);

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
        var list = new List<Component>(s_batch);
        s_batch.Clear();
        Activate(list);
    }

    internal static void OnComponentAdded(Component c)
    {
        if (!c.IsLiveObject) return;
        if (s_batchDepth > 0) { s_batch.Add(c); return; }
        var one = new List<Component>(1) { c };
        Activate(one);
    }

    internal static void OnLiveChanged(GameObject go, bool live)
    {
        if (live)
        {
            var list = new List<Component>();
            CollectComponents(go, list);
            if (s_batchDepth > 0) { s_batch.AddRange(list); return; }
            Activate(list);
        }
        else
        {
            // The object itself may just have been switched off: its own components are taken whatever its flag says.
            var list = new List<Component>();
            CollectComponents(go, list);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is ScriptBehaviour sb) Coroutines.StopAll(sb);
                if (c._liveEnabled) Disable(c);
            }
        }
    }

    /// <summary>Adds a freshly created hierarchy to the current batch, or activates it at once.</summary>
    internal static void OnHierarchyCreated(GameObject root)
    {
        if (!root.IsLive) return;
        OnLiveChanged(root, true);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.enabled)
        {
            if (!b.IsLiveObject) return;
            if (!b._awoken)
            {
                if (s_batchDepth > 0) { s_batch.Add(b); return; }
                Activate(new List<Component>(1) { b });
                return;
            }
            if (!b._liveEnabled) Enable(b);
        }
        else if (b._liveEnabled)
        {
            Disable(b);
        }
    }

    /// <summary>The components of <paramref name="go"/> and of its active descendants, in hierarchy order.</summary>
    static void CollectComponents(GameObject go, List<Component> list)
    {
        list.AddRange(go._components);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) CollectComponents(children[i].gameObject, list);
    }

    static void Activate(List<Component> list)
    {
        SortByPriority(list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLiveObject) continue;
            if (!c._awoken)
            {
                c._awoken = true;
                c._sequence = ++s_sequence;
                Guard(c, static x => x.EngineAwake());
                if (!c.IsLiveObject) continue;
            }
            if (c.WantsEnabled && !c._liveEnabled) Enable(c);
        }
    }

    static void SortByPriority(List<Component> list)
    {
        // Stable insertion sort: ties keep hierarchy order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._priority > x._priority)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    static void Enable(Component c)
    {
        c._liveEnabled = true;
        if (c is ScriptBehaviour sb)
        {
            var steps = ScriptBehaviour.GetSteps(sb.GetType());
            if ((steps & ScriptBehaviour.StepMask.FixedUpdate) != 0) FixedList.Add(sb);
            if ((steps & ScriptBehaviour.StepMask.Update) != 0) UpdateList.Add(sb);
            if ((steps & ScriptBehaviour.StepMask.LateUpdate) != 0) LateList.Add(sb);
            if (!sb._started) s_pendingStart.Add(sb);
        }
        Guard(c, static x => x.EngineEnable());
    }

    static void Disable(Component c)
    {
        c._liveEnabled = false;
        if (c is ScriptBehaviour sb)
        {
            FixedList.Remove(sb);
            UpdateList.Remove(sb);
            LateList.Remove(sb);
        }
        Guard(c, static x => x.EngineDisable());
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
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && (list[j]._priority > x._priority || (list[j]._priority == x._priority && list[j]._sequence > x._sequence)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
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
        var comps = s_scratch;
        comps.Clear();
        CollectAll(go, comps);
        var snapshot = comps.ToArray();
        comps.Clear();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var c = snapshot[i];
            if (c is ScriptBehaviour sb)
            {
                Coroutines.StopAll(sb);
                DelayedCalls.Cancel(sb, null);
            }
            if (c._liveEnabled) Disable(c);
        }
        for (int i = 0; i < snapshot.Length; i++)
        {
            var c = snapshot[i];
            if (c._awoken && !c._destroyed) Guard(c, static x => x.EngineDestroy());
        }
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
        InFrame = false;
        Quitting = false;
    }
}
