/*
 * Keeps the loaded scenes and drives each component through wake, enable, start, per-frame calls,
 * disable and destroy. SceneManager adds and unloads scenes here, and SceneObject reports added
 * components and active-flag changes, which run wake, enable and disable at once. Enabling queues
 * a behaviour for RunStarts, and the per-frame walks call a component only once it is Started.
 * Destroy marks its target at once, then finishes it immediately or in RunPendingDestroys.
 * Callbacks may re-enter this class, so state is changed before the wake, enable, start and
 * disable callbacks, and the walks that run callbacks iterate over copies or a fixed count.
 */
using Engine.Logging;

namespace Engine.Scene;

/// <summary>The scene state of one engine run: loaded scenes, wake/enable/start/destroy bookkeeping and the per-frame lists.</summary>
/// <remarks>Main thread only. Callbacks that throw are logged and the walk goes on.</remarks>
internal sealed class SceneRegistry
{
    private readonly List<LoadedScene> _scenes = [];
    /// <summary>
    /// Filled in wake order. A destroyed component's slot becomes null instead of being removed, so
    /// indexes stay valid while RunPerFrame walks the list.
    /// </summary>
    private readonly List<Component?> _updaters = [];
    private readonly List<Component?> _lateUpdaters = [];
    /// <summary>
    /// Behaviours enabled but not yet started; StartQueued on the behaviour keeps it from being
    /// queued twice.
    /// </summary>
    private readonly List<SceneBehaviour> _pendingStarts = [];
    /// <summary>
    /// Targets already marked Destroying whose callbacks and detaching wait for RunPendingDestroys.
    /// </summary>
    private readonly List<EngineObject> _pendingDestroys = [];
    /// <summary>
    /// Null slots in both per-frame lists together; a destroyed component that was in both adds
    /// two.
    /// </summary>
    private int _deadUpdaters;

    internal SceneRegistry()
    {
        // Stays out of _scenes, so the unload loop in MakeActive does not reach it; LoadedScenes
        // appends it for searches and shutdown.
        KeepScene = new LoadedScene("KeepAcrossLoads");
        ActiveScene = new LoadedScene("Untitled");
        _scenes.Add(ActiveScene);
    }

    /// <summary>Holds the objects kept across scene loads; always loaded, never active.</summary>
    public LoadedScene KeepScene { get; }

    public LoadedScene ActiveScene { get; private set; }

    /// <summary>The loaded scenes in load order, then the keep scene.</summary>
    public IEnumerable<LoadedScene> LoadedScenes => _scenes.Append(KeepScene);

    /// <summary>Adds an empty scene and makes it active, unloading the others first when <paramref name="single"/>.</summary>
    internal LoadedScene CreateScene(string name, bool single)
    {
        // Adds and activates in one go. SceneManager.Load makes the two calls separately so that
        // it can build the objects in between and unload the new scene if that fails.
        var created = AddScene(name);
        MakeActive(created, unloadOthers: single);
        return created;
    }

    /// <summary>Adds a loaded scene that is not active yet.</summary>
    internal LoadedScene AddScene(string name)
    {
        var created = new LoadedScene(name);
        _scenes.Add(created);
        return created;
    }

    /// <summary>Makes <paramref name="scene"/> the active scene, unloading every other loaded scene first when asked.</summary>
    internal void MakeActive(LoadedScene scene, bool unloadOthers)
    {
        // Active before the others go, so objects made by their destroy steps land in the new scene.
        ActiveScene = scene;
        if (unloadOthers)
        {
            // UnloadScene removes from _scenes, so the loop needs a copy. With A, B and C loaded
            // and C made active, A and B are unloaded and C is left.
            foreach (var other in _scenes.ToArray())
            {
                if (!ReferenceEquals(other, scene))
                {
                    UnloadScene(other);
                }
            }
        }
    }

    internal void UnloadScene(LoadedScene scene)
    {
        // The keep scene cannot be unloaded, and a second unload of the same scene does nothing.
        if (ReferenceEquals(scene, KeepScene) || !scene.IsLoaded)
        {
            return;
        }
        // Finishing a root removes it from the scene's roots, hence the copy.
        foreach (var root in scene.Roots.ToArray())
        {
            Destroy(root, immediate: true);
        }
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            // Falls back to the most recently added scene still loaded, or to a new empty one, so
            // ActiveScene is not left on an unloaded scene.
            ActiveScene = _scenes.LastOrDefault() ?? CreateFallbackScene();
        }
    }

    private LoadedScene CreateFallbackScene()
    {
        var scene = new LoadedScene("Untitled");
        _scenes.Add(scene);
        return scene;
    }

    // ---- activation ----

    internal void OnComponentAdded(Component component)
    {
        // Under an inactive object the component stays Created, and ActivateTree wakes it once the
        // object becomes active.
        if (component.SceneObject.ActiveInHierarchy)
        {
            Activate(component);
        }
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool wasActive)
    {
        // The caller reads wasActive before changing the flag. Switching on a child of an inactive
        // parent gives false before and after, so nothing runs until the parent is activated.
        var isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }
        if (isActive)
        {
            ActivateTree(obj);
        }
        else
        {
            DeactivateTree(obj);
        }
    }

    /// <summary>Wakes and enables what became active, depth first, in component order.</summary>
    internal void ActivateTree(SceneObject obj)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in obj.Components.ToArray())
        {
            // A callback above may have deactivated the object again.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            Activate(component);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child switched off itself keeps its whole subtree asleep, even though its parent
            // is now active.
            if (child.SceneObject.ActiveSelf)
            {
                ActivateTree(child.SceneObject);
            }
        }
    }

    /// <summary>Raised for each behaviour whose object stops being active in its hierarchy, after its disable step.</summary>
    internal event Action<SceneBehaviour>? BehaviourDeactivated;

    private void DeactivateTree(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray())
        {
            if (component.EnabledCalled)
            {
                // Cleared before the callback so that re-entry from OnDisable cannot run the
                // disable step a second time.
                component.EnabledCalled = false;
                Invoke(component, component.Callbacks.OnDisable);
            }
            if (component is SceneBehaviour behaviour)
            {
                BehaviourDeactivated?.Invoke(behaviour);
            }
        }
        // Children are visited whatever their own flag says; EnabledCalled limits OnDisable to
        // components that were told they are enabled.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DeactivateTree(child.SceneObject);
        }
    }

    private void Activate(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }
        // True once per component. The state moves on before OnWake runs, so a callback that
        // activates the tree again cannot wake it twice. Transforms are created Woken and skip
        // this block.
        if (component.State == Lifecycle.Created)
        {
            component.State = Lifecycle.Woken;
            // Kept apart from State because State has already become Destroying when
            // FinishComponent must decide whether OnDestroy is due.
            component.HasWoken = true;
            if (component.Callbacks.OnUpdate is not null)
            {
                _updaters.Add(component);
            }
            if (component.Callbacks.OnLateUpdate is not null)
            {
                _lateUpdaters.Add(component);
            }
            Invoke(component, component.Callbacks.OnWake);
        }
        // Also reached by components woken earlier, which is how reactivating an object enables
        // them again without another wake.
        RefreshEnabled(component);
    }

    /// <summary>Runs enable or disable when the component's active-and-enabled state differs from what it was last told.</summary>
    internal void RefreshEnabled(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }
        var now = component.IsActiveAndEnabled;
        if (now && !component.EnabledCalled)
        {
            component.EnabledCalled = true;
            Invoke(component, component.Callbacks.OnEnable);
            // Queued only while still Woken, so a behaviour that has started is not started again
            // when re-enabled.
            if (component is SceneBehaviour behaviour && behaviour.State == Lifecycle.Woken && !behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                _pendingStarts.Add(behaviour);
            }
        }
        else if (!now && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Invoke(component, component.Callbacks.OnDisable);
        }
    }

    // ---- frame stages ----

    /// <summary>Runs the start step of every behaviour queued since the last call, including those queued by these steps.</summary>
    internal void RunStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            // Start steps may enable further behaviours; those enter the emptied list and run in
            // the next pass of the outer loop, within this call.
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var behaviour in batch)
            {
                // Cleared before the checks, so a behaviour skipped here for being disabled can be
                // queued again by RefreshEnabled.
                behaviour.StartQueued = false;
                if (behaviour.State != Lifecycle.Woken)
                {
                    continue;
                }
                if (!behaviour.IsActiveAndEnabled)
                {
                    // Started when it is next enabled.
                    continue;
                }
                // Set before the callback, so a start step that throws is not retried, and
                // toggling the behaviour inside it does not queue another start.
                behaviour.State = Lifecycle.Started;
                Invoke(behaviour, behaviour.Callbacks.OnStart);
            }
        }
    }

    internal void RunUpdates() => RunPerFrame(_updaters, static c => c.Callbacks.OnUpdate);

    internal void RunLateUpdates() => RunPerFrame(_lateUpdaters, static c => c.Callbacks.OnLateUpdate);

    private void RunPerFrame(List<Component?> list, Func<Component, Action<Component>?> pick)
    {
        // Components added during the walk start next frame, so the count is fixed up front.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component is null)
            {
                continue;
            }
            if (component.State == Lifecycle.Destroyed)
            {
                list[i] = null;
                _deadUpdaters++;
                continue;
            }
            // Started is set by RunStarts, so no update comes before the start step. Marking a
            // component Destroying also stops its updates at once, before its destroy step has
            // run.
            if (component.State == Lifecycle.Started && component.IsActiveAndEnabled)
            {
                Invoke(component, pick(component));
            }
        }
    }

    internal void CompactPerFrameLists()
    {
        // Compacting shifts indexes, so it must not run during a per-frame walk. It waits for more
        // than 64 empty slots, so 64 are left in place and 65 trigger it.
        if (_deadUpdaters > 64)
        {
            _updaters.RemoveAll(static c => c is null);
            _lateUpdaters.RemoveAll(static c => c is null);
            _deadUpdaters = 0;
        }
    }

    // ---- destroy ----

    internal void Destroy(EngineObject? value, bool immediate)
    {
        if (!EngineObject.Alive(value))
        {
            return;
        }
        if (value is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object instead.");
        }
        if (value is SceneObject obj)
        {
            // Marks the whole subtree now, so a deferred destroy already hides it from updates and
            // pending starts while its callbacks wait.
            MarkDestroying(obj);
        }
        else
        {
            value!.State = Lifecycle.Destroying;
        }
        if (immediate)
        {
            Finish(value!);
        }
        else
        {
            _pendingDestroys.Add(value!);
        }
    }

    /// <summary>Runs the destroy steps asked for during the frame.</summary>
    internal void RunPendingDestroys()
    {
        // Destroy steps may ask for more destroys; these form the next batch and finish in this
        // same call.
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var value in batch)
            {
                Finish(value);
            }
        }
    }

    /// <summary>Destroys every object of every scene, the kept ones included (engine shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                Destroy(root, immediate: true);
            }
        }
        // Finishes what was queued earlier or by the destroy steps just run.
        RunPendingDestroys();
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.State = Lifecycle.Destroying;
        foreach (var component in obj.Components)
        {
            // Leaves components that are already Destroying or Destroyed as they are, so a
            // finished one is not taken back a step.
            if (component.State < Lifecycle.Destroying)
            {
                component.State = Lifecycle.Destroying;
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            MarkDestroying(child.SceneObject);
        }
    }

    private void Finish(EngineObject value)
    {
        // A component may be queued on its own and then finished with its object by an immediate
        // destroy; its queued entry is skipped here.
        if (value.State == Lifecycle.Destroyed)
        {
            return;
        }
        if (value is SceneObject obj)
        {
            FinishObject(obj);
            // Only the top object is unlinked, from its parent or its scene's roots; descendants
            // stay attached to the destroyed tree.
            var parent = obj.Transform.Parent;
            if (parent is null)
            {
                obj.Scene.RemoveRoot(obj);
            }
            else
            {
                parent.RemoveChildOnDestroy(obj.Transform);
                obj.Transform.ClearParentOnDestroy();
            }
        }
        else if (value is Component component)
        {
            FinishComponent(component);
            component.SceneObject.RemoveComponentOnDestroy(component);
        }
    }

    private void FinishObject(SceneObject obj)
    {
        // The object's own components finish before its children's, and the object becomes
        // Destroyed after its whole subtree.
        foreach (var component in obj.Components.ToArray())
        {
            FinishComponent(component);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            FinishObject(child.SceneObject);
        }
        obj.State = Lifecycle.Destroyed;
    }

    private static void FinishComponent(Component component)
    {
        if (component.State == Lifecycle.Destroyed)
        {
            return;
        }
        // A component that was enabled gets its disable step before its destroy step; one that
        // never woke gets no OnDestroy.
        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Invoke(component, component.Callbacks.OnDisable);
        }
        if (component.HasWoken)
        {
            Invoke(component, component.Callbacks.OnDestroy);
        }
        component.State = Lifecycle.Destroyed;
        (component as SceneBehaviour)?.CancelDestroyToken();
    }

    // ---- search ----

    internal SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/'))
        {
            // "A/B/C" looks for a root named "A" and passes "B/C" to its transform; "/A" has no
            // slash left after trimming and matches the root itself. If the result is missing or
            // inactive, the search goes on to other roots of that name.
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in LoadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.IsAlive && root.Name == rootName)
                    {
                        var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                        if (found is not null && found.SceneObject.ActiveInHierarchy)
                        {
                            return found.SceneObject;
                        }
                    }
                }
            }
            return null;
        }
        return AllObjects(includeInactive: false).FirstOrDefault(o => o.Name == nameOrPath);
    }

    internal IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class
    {
        // Runs lazily, so FindFirst stops at the first match. The component list is read live:
        // callers must not add or remove components on the object being visited while enumerating.
        foreach (var obj in AllObjects(includeInactive))
        {
            foreach (var component in obj.Components)
            {
                if (component is T t && component.IsAlive)
                {
                    yield return t;
                }
            }
        }
    }

    internal IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var obj in Walk(root, includeInactive))
                {
                    yield return obj;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        // Skipping a switched-off object drops its subtree too, so checking ActiveSelf on the way
        // down from a root gives the same answer as ActiveInHierarchy.
        if (!obj.IsAlive || (!includeInactive && !obj.ActiveSelf))
        {
            yield break;
        }
        yield return obj;
        foreach (var child in obj.Transform.Children.ToArray())
        {
            foreach (var o in Walk(child.SceneObject, includeInactive))
            {
                yield return o;
            }
        }
    }

    private static void Invoke(Component component, Action<Component>? callback)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            // An exception ends only this callback: it is logged, and the caller's walk and state
            // changes carry on.
            callback(component);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Exception in a scene callback of {component}");
        }
    }
}
