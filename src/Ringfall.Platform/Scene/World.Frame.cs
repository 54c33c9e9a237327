namespace Ringfall.Platform.Scene;

public sealed partial class World
{
    internal enum Hook : byte { Create, Enable, Start, Frame, AfterFrame, Disable, Destroy }

    /// <summary>Called by the host after drawing, so that end-of-frame sequences see the drawn frame.</summary>
    public event Action? FrameDrawn;

    // ------------------------------------------------------------ the frame

    /// <summary>
    /// The frame from <see cref="FrameStep.SceneLoad"/> to <see cref="FrameStep.AfterFrame"/>. The host draws after
    /// this (<see cref="FrameStep.Draw"/>) and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(float realFrameTime, in InputFrame input)
    {
        Current = this;
        Audio.BeginFrame();
        if (_pendingScene is not null) LoadPendingScene(); // FrameStep.SceneLoad
        RunPendingStarts();                                // FrameStep.Starts
        Time.Advance(realFrameTime);                       // FrameStep.Clocks
        Input.Route(input);                                // FrameStep.Input
        Widgets.FollowFocus();
        Physics.Advance(Time.FrameTime);                   // FrameStep.Physics
        RunList(_frameList, Hook.Frame);                   // FrameStep.EveryFrame
        Sequences.ResumeFrame();                           // FrameStep.Sequences
        Services.MainThread.RunAll(this);
        RunList(_afterFrameList, Hook.AfterFrame);         // FrameStep.AfterFrame
    }

    /// <summary>
    /// <see cref="FrameStep.EndOfFrame"/> and <see cref="FrameStep.Destroyed"/>, after the host has drawn; then the
    /// frame's saves are handed to the preference store's writer.
    /// </summary>
    public void EndFrame()
    {
        FrameDrawn?.Invoke();
        Sequences.ResumeEndOfFrame();                      // FrameStep.EndOfFrame
        FlushDestroyed();                                  // FrameStep.Destroyed
        // The frame's saves go to the disk together, off this thread.
        Prefs.Commit();
    }

    /// <summary>A whole frame without drawing (the headless host).</summary>
    public void RunFrame(float realFrameTime, in InputFrame input)
    {
        BeginFrame(realFrameTime, input);
        EndFrame();
    }

    /// <summary>Loads a scene at once, outside a frame (the host's first load).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        if (_pendingScene is not null) LoadPendingScene();
    }

    private void LoadPendingScene()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        if (!_sceneDefinitions.TryGetValue(name, out var build)) return;

        // The old scene goes first: its destroy steps run before any creation step of the new one.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Parent is null && !o.KeptAcrossLoads && !o.IsDestroyed) DestroyTree(o);
        }
        _pendingDestroy.RemoveAll(static o => o.IsDestroyed);
        CompactAll();
        Sequences.DropDestroyed();
        Physics.OnSceneUnloaded();

        ActiveSceneName = name;
        SceneLoads++;
        _loading = true;
        try
        {
            build(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        // Creation steps of everything built (and of what those steps instantiate), then the enable steps.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c._created || c._destroyed || !c.SceneObject.ActiveInHierarchy) continue;
            c._created = true;
            CallHook(c, Hook.Create);
        }
        _loading = false;
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c._created && !c._destroyed) EnableIfActive(c);
        }
        _pendingCreate.Clear();
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            CallHook(c, Hook.Start);
        }
        // A component that is not active now goes back on the list when it is enabled again.
        _pendingStart.RemoveAll(static c => c._started || c._destroyed || !c.IsActiveAndEnabled);
    }

    private void RunList(List<Component> list, Hook hook)
    {
        int count = list.Count; // components added during the pass begin next frame
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c._started && c.IsActiveAndEnabled) CallHook(c, hook);
        }
    }

    // ------------------------------------------------------------ lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.Place != ObjectPlace.Scene) return;
        Register(c);
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (_loading) { _pendingCreate.Add(c); return; }
        c._created = true;
        CallHook(c, Hook.Create);
        EnableIfActive(c);
    }

    /// <summary>Goes up whenever an object is activated or deactivated or a component enabled or disabled.</summary>
    internal int ActivityVersion { get; private set; }

    internal void OnActivityChanged(SceneObject o, bool active)
    {
        ActivityVersion++;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (active)
            {
                if (!c._created)
                {
                    if (_loading) { _pendingCreate.Add(c); continue; }
                    c._created = true;
                    CallHook(c, Hook.Create);
                }
                if (!_loading) EnableIfActive(c);
            }
            else if (c._enabledCalled)
            {
                c._enabledCalled = false;
                CallHook(c, Hook.Disable);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        ActivityVersion++;
        if (c.SceneObject.Place != ObjectPlace.Scene || !c._created || c._destroyed) return;
        if (c.Enabled) EnableIfActive(c);
        else if (c._enabledCalled)
        {
            c._enabledCalled = false;
            CallHook(c, Hook.Disable);
        }
    }

    private void EnableIfActive(Component c)
    {
        if (c._enabledCalled || !c.Enabled || !c.SceneObject.ActiveInHierarchy || c._destroyed) return;
        c._enabledCalled = true;
        CallHook(c, Hook.Enable);
        if (!c._started) _pendingStart.Add(c);
    }

    /// <summary>Runs one hook; an exception is logged with its stack trace and the frame goes on.</summary>
    internal void CallHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnable(); break;
                case Hook.Start: c.OnStart(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.AfterFrame: c.OnAfterFrame(); break;
                case Hook.Disable: c.OnDisable(); break;
                case Hook.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Runs a handler (button, event) with the same protection as a hook.</summary>
    public void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
