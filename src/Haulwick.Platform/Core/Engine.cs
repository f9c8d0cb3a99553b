using Haulwick.Platform.Analytics;
using Haulwick.Platform.Audio;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Storage;
using Haulwick.Platform.UI;

namespace Haulwick.Platform.Core;

public sealed class EngineOptions
{
    /// <summary>Seed of the global random generator.</summary>
    public int Seed { get; init; }

    public IKeyValueStore? Store { get; init; }

    public IAnalytics? Analytics { get; init; }

    /// <summary>The player's settings; null for the defaults, kept in memory.</summary>
    public SettingsStore? Settings { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>Physics steps one frame may take at most, so that a long hitch cannot spiral.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 5;
}

/// <summary>
/// The runtime: scenes, components, the frame loop, the clock, delayed calls, routines, the random
/// generator and the log. One per game (and one per test); nothing in it is static.
/// Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class Engine
{
    private const double ClockEpsilon = 1e-6;

    private readonly int maxStepsPerFrame;
    private readonly List<Component> building = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> fixedUpdaters = [];
    private readonly List<DelayedCall> delayed = [];
    private readonly List<Routine> frameRoutines = [];
    private readonly List<Routine> physicsRoutines = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> scratch = [];
    private readonly List<Routine> routineScratch = [];
    private readonly List<Routine> prepared = [];
    private long creationCounter;
    private double accumulator;
    private bool listsDirty;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // Once a process, beside everything else: a cast met first in play cannot make the runtime grow its table.
        CastTable.Grow();
        maxStepsPerFrame = Math.Max(1, options.MaxPhysicsStepsPerFrame);
        Random = new GameRandom(options.Seed);
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }

        Store = options.Store ?? new MemoryKeyValueStore();
        Analytics = options.Analytics ?? new RecordingAnalytics();
        Settings = options.Settings ?? new SettingsStore(null, Log);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
    }

    public GameTime Time { get; } = new();

    /// <summary>
    /// Whether a scene's drawings left to be made when first read (<see cref="Rendering.Mesh.WhenRead"/>)
    /// are made as it loads, with the rest of the load: a host that draws sets it, so that no frame makes
    /// a drawing; one that draws nothing leaves it off and never makes them.
    /// </summary>
    public bool PreparesDrawings { get; set; }

    /// <summary>
    /// With <see cref="PreparesDrawings"/>, called as a scene loads (or is built ahead: the one set when that build
    /// started) with each mesh of each renderer once its drawings are made (its own, then every distance level's),
    /// on the thread that made them: renderers are made side by side, so it is called from several threads at once,
    /// and once for every renderer that holds a shared mesh. The window uses it to copy the first scene's meshes for
    /// the GPU off its own thread.
    /// </summary>
    public Action<Rendering.Mesh>? DrawingMade { get; set; }

    public GameRandom Random { get; }

    public PlatformLog Log { get; } = new();

    public SceneManager Scenes { get; }

    public IKeyValueStore Store { get; set; }

    public IAnalytics Analytics { get; set; }

    public SettingsStore Settings { get; set; }

    /// <summary>True once the game asked to close (the pause menu's Quit); the host closes the window after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public ScreenInfo Screen { get; } = new();

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    /// <summary>The game's sound, when the host gives it one; null (no sound at all) in tests and tools.</summary>
    public GameAudio? Audio { get; set; }

    /// <summary>
    /// While true the game stands still: <see cref="Tick"/> only routes the input to the widgets (so a
    /// pause panel's buttons work) and the game clock, frame and step counts, physics, component steps,
    /// delayed calls, routines and requested scene loads all wait. Clearing it resumes exactly where
    /// the game stopped; the time spent paused is never caught up.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// One frame, in this fixed order: a requested scene load; first-frame steps; input; as many
    /// 0.02 s physics steps as the accumulated time asks, at most the per-frame cap (each: components'
    /// physics step, the physics world, then routines waiting on the step); per-frame steps; due delayed calls and routines;
    /// after-frame steps. The host draws after it returns. A frame longer than the cap can simulate
    /// is shortened to the time it simulates (clock and time step alike). While <see cref="Paused"/>, a frame is the
    /// input step alone, with a time step of 0.
    /// </summary>
    public void Tick(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            frameTime = 0f;
        }

        if (Paused)
        {
            Time.FrameDeltaTime = 0f;
            Time.DeltaTime = 0f;
            try
            {
                Ui.ProcessInput(paused: true);
            }
            catch (Exception e)
            {
                ReportException(null, "input", e);
            }

            return;
        }

        // A frame longer than the step cap can simulate counts only what it simulates: the backlog past
        // the cap is dropped here, so the clock, waits and physics stay in step after a hitch.
        double most = maxStepsPerFrame * (double)GameTime.FixedStep;
        if (accumulator + frameTime - most >= GameTime.FixedStep)
        {
            frameTime = (float)Math.Max(0.0, most - accumulator);
        }

        Time.FrameCount++;
        Time.ClockPrecise += frameTime;
        Time.FrameDeltaTime = frameTime;
        Time.DeltaTime = frameTime;

        Scenes.ApplyPendingLoad();
        RunStarts();

        try
        {
            Ui.ProcessInput(paused: false);
        }
        catch (Exception e)
        {
            ReportException(null, "input", e);
        }

        accumulator += frameTime;
        int steps = 0;
        while (accumulator >= GameTime.FixedStep - ClockEpsilon && steps < maxStepsPerFrame)
        {
            PhysicsStep();
            accumulator -= GameTime.FixedStep;
            steps++;
        }

        if (accumulator >= GameTime.FixedStep)
        {
            // Too far behind: drop the backlog rather than spiral.
            accumulator = 0;
        }

        Dispatch(updaters, Hooks.Update);
        RunDelayedCalls();
        ResumeRoutines(frameRoutines, physics: false);
        Dispatch(lateUpdaters, Hooks.LateUpdate);

        ApplyDestroys();
        if (listsDirty)
        {
            Compact();
        }
    }

    /// <summary>Delayed calls not yet made.</summary>
    internal int PendingDelayedCalls => delayed.Count;

    /// <summary>Routines waiting on a frame, a time or a physics step.</summary>
    internal int RunningRoutines => frameRoutines.Count + physicsRoutines.Count;

    /// <summary>The first component of kind T on an active object of the loaded scenes, in hierarchy order.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        var scenes = Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>();
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of kind T on the active objects of the loaded scenes, in hierarchy order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectInChildren(list);
            }
        }

        return list;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !destroyQueue.Contains(obj))
        {
            destroyQueue.Add(obj);
        }
    }

    /// <summary>
    /// Logs what a component step, handler, delayed call or routine threw, with the component and
    /// the step. The loop goes on with the next call; a missing authored reference shows up here.
    /// </summary>
    public void ReportException(Component? component, string step, Exception e)
    {
        string who = component?.ToString() ?? "engine";
        string what = e is NullReferenceException ? "missing reference" : e.GetType().Name;
        string where = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Length > 0)?.Trim() ?? "";
        Log.Error($"{who} failed in {step}: {what}: {e.Message} {where}".TrimEnd());
    }

    internal void Register(Component c)
    {
        var o = c.SceneObject;
        if (o.Scene.HeldComponents is { } held)
        {
            // A scene built ahead on another thread: the engine hears of its components when a load takes it.
            held.Add(c);
            return;
        }

        c.CreationOrder = ++creationCounter;
        if (!o.Scene.IsLive)
        {
            building.Add(c);
            return;
        }

        if (o.ActiveInHierarchy)
        {
            DoAwake(c);
        }
    }

    /// <summary>
    /// Registers the components of a scene built ahead, as they would have been registered had it been
    /// built now: in the order they were made, with the creation numbers they would have had.
    /// </summary>
    internal void TakeHeldComponents(Scene scene)
    {
        var held = scene.HeldComponents;
        if (held is null)
        {
            return;
        }

        scene.HeldComponents = null;
        for (int i = 0; i < held.Count; i++)
        {
            Register(held[i]);
        }
    }

    internal void AwakeScene(Scene scene)
    {
        scene.IsLive = true;
        scratch.Clear();
        for (int i = 0; i < building.Count; i++)
        {
            if (building[i].SceneObject.Scene == scene)
            {
                scratch.Add(building[i]);
            }
        }

        building.RemoveAll(c => c.SceneObject.Scene == scene);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.Awoken && !c.Destroyed && c.SceneObject.ActiveInHierarchy)
            {
                DoAwake(c);
            }
        }

        scratch.Clear();
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        if (!o.Scene.IsLive)
        {
            return;
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed)
            {
                continue;
            }

            if (nowActive)
            {
                if (!c.Awoken)
                {
                    DoAwake(c);
                }
                else if (c.Enabled)
                {
                    CallEnable(c);
                }
            }
            else if (c.Awoken)
            {
                CallDisable(c);
            }
        }
    }

    internal void CallEnable(Component c)
    {
        if (c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = true;
        Guard(c, Hooks.OnEnable);
    }

    internal void CallDisable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        Guard(c, Hooks.OnDisable);
    }

    internal void ScheduleInvoke(Component c, string methodName, float seconds)
    {
        var method = HookTable.FindMethod(c.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{c}: delayed call of unknown method '{methodName}'");
            return;
        }

        var action = (Action)Delegate.CreateDelegate(typeof(Action), c, method);
        delayed.Add(new DelayedCall(c, methodName, action, Time.ClockPrecise + seconds));
    }

    internal void ScheduleInvoke(Component c, Action call, float seconds)
    {
        ArgumentNullException.ThrowIfNull(call);
        delayed.Add(new DelayedCall(c, null, call, Time.ClockPrecise + seconds));
    }

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, steps) { HasStarted = true };
        Advance(r);
        return r;
    }

    /// <summary>
    /// A routine made now and started later with <see cref="StartRoutine(Routine)"/>. The record, and the
    /// room to file it under its waits, are made here, so starting it makes no garbage.
    /// </summary>
    internal Routine PrepareRoutine(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var r = new Routine(owner, steps);
        prepared.Add(r);
        // Every running or prepared routine could wait on the same kind at once.
        int most = frameRoutines.Count + physicsRoutines.Count + prepared.Count;
        frameRoutines.EnsureCapacity(most);
        physicsRoutines.EnsureCapacity(most);
        routineScratch.EnsureCapacity(most);
        return r;
    }

    internal void StartRoutine(Routine r)
    {
        if (r.HasStarted)
        {
            throw new InvalidOperationException($"{r.Owner}: a routine starts once; prepare another to run it again");
        }

        r.HasStarted = true;
        int at = References.LastIndexOf(prepared, r);

        if (at >= 0)
        {
            prepared.RemoveAt(at);
        }

        Advance(r);
    }

    internal void StopRoutine(Routine r)
    {
        r.IsFinished = true;
    }

    internal void UnloadScene(Scene scene)
    {
        scene.IsLive = false;
        try
        {
            Physics.OnSceneUnloading(scene);
        }
        catch (Exception e)
        {
            ReportException(null, "physics scene unload", e);
        }

        foreach (var o in scene.AllObjects().ToList())
        {
            DestroyComponents(o);
            o.IsDestroyed = true;
        }

        scene.IsLoaded = false;
        Scenes.Forget(scene);
        listsDirty = true;
        delayed.RemoveAll(d => d.Owner.Destroyed);
        frameRoutines.RemoveAll(r => r.Owner.Destroyed);
        physicsRoutines.RemoveAll(r => r.Owner.Destroyed);
        prepared.RemoveAll(r => r.Owner.Destroyed);
        building.RemoveAll(c => c.SceneObject.Scene == scene);
        try
        {
            Physics.OnSceneUnloaded(scene);
        }
        catch (Exception e)
        {
            ReportException(null, "physics scene unload", e);
        }
    }

    private void DoAwake(Component c)
    {
        c.Awoken = true;
        var mask = c.HookMask;
        if ((mask & Hooks.Update) != 0)
        {
            updaters.Add(c);
        }

        if ((mask & Hooks.LateUpdate) != 0)
        {
            lateUpdaters.Add(c);
        }

        if ((mask & Hooks.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(c);
        }

        pendingStart.Add(c);
        Guard(c, Hooks.Awake);
        if (c.Enabled && !c.Destroyed && c.SceneObject.ActiveInHierarchy)
        {
            CallEnable(c);
        }
    }

    private void Guard(Component c, Hooks hook)
    {
        if ((c.HookMask & hook) == 0)
        {
            return;
        }

        try
        {
            c.CallHook(hook);
        }
        catch (Exception e)
        {
            ReportException(c, hook.ToString(), e);
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        scratch.Clear();
        scratch.AddRange(pendingStart);
        pendingStart.Clear();
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.Destroyed || c.Started)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                pendingStart.Add(c);
                continue;
            }

            c.Started = true;
            Guard(c, Hooks.Start);
        }

        scratch.Clear();
    }

    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = GameTime.FixedStep;
        Time.PhysicsStepCount++;
        Dispatch(fixedUpdaters, Hooks.FixedUpdate);
        try
        {
            Physics.Step(GameTime.FixedStep);
        }
        catch (Exception e)
        {
            ReportException(null, "physics step", e);
        }

        ResumeRoutines(physicsRoutines, physics: true);
        Time.InPhysicsStep = false;
        Time.DeltaTime = Time.FrameDeltaTime;
    }

    private void Dispatch(List<Component> list, Hooks hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Guard(c, hook);
            }
        }
    }

    private void RunDelayedCalls()
    {
        int count = delayed.Count;
        if (count == 0)
        {
            return;
        }

        double now = Time.ClockPrecise + ClockEpsilon;
        int write = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (i < count && d.Due <= now)
            {
                if (d.Owner.Destroyed)
                {
                    continue;
                }

                try
                {
                    d.Action();
                }
                catch (Exception e)
                {
                    ReportException(d.Owner, $"delayed call {d.Name ?? d.Action.Method.Name}", e);
                }

                continue;
            }

            delayed[write++] = delayed[i];
        }

        delayed.RemoveRange(write, delayed.Count - write);
    }

    private void ResumeRoutines(List<Routine> list, bool physics)
    {
        if (list.Count == 0)
        {
            return;
        }

        routineScratch.Clear();
        routineScratch.AddRange(list);
        list.Clear();
        double now = Time.ClockPrecise + ClockEpsilon;
        for (int i = 0; i < routineScratch.Count; i++)
        {
            var r = routineScratch[i];
            if (r.IsFinished)
            {
                continue;
            }

            if (r.Owner.Destroyed)
            {
                r.IsFinished = true;
                continue;
            }

            bool due = physics
                ? Time.PhysicsStepCount > r.YieldFrame
                : r.Current.Kind == WaitKind.NextFrame
                    ? Time.FrameCount > r.YieldFrame
                    : r.DueTime <= now && Time.FrameCount > r.YieldFrame;
            if (due)
            {
                Advance(r);
            }
            else
            {
                list.Add(r);
            }
        }

        routineScratch.Clear();
    }

    /// <summary>Runs the routine up to its next wait and files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsFinished || r.Owner.Destroyed)
            {
                r.IsFinished = true;
                return;
            }

            bool more;
            try
            {
                more = r.Steps.MoveNext();
            }
            catch (Exception e)
            {
                ReportException(r.Owner, "routine", e);
                r.IsFinished = true;
                return;
            }

            if (!more || r.IsFinished)
            {
                r.IsFinished = true;
                return;
            }

            var wait = r.Steps.Current;
            r.Current = wait;
            switch (wait.Kind)
            {
                case WaitKind.Seconds when wait.Duration <= 0f:
                    continue;
                case WaitKind.Seconds:
                    r.DueTime = Time.ClockPrecise + wait.Duration;
                    r.YieldFrame = Time.FrameCount;
                    frameRoutines.Add(r);
                    return;
                case WaitKind.NextFrame:
                    r.YieldFrame = Time.FrameCount;
                    frameRoutines.Add(r);
                    return;
                default:
                    r.YieldFrame = Time.PhysicsStepCount;
                    physicsRoutines.Add(r);
                    return;
            }
        }
    }

    private void ApplyDestroys()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }

        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var root = destroyQueue[i];
            if (root.IsDestroyed)
            {
                continue;
            }

            var all = new List<SceneObject>();
            Collect(root, all);
            foreach (var o in all)
            {
                DestroyComponents(o);
                o.IsDestroyed = true;
            }

            root.DetachFromParentForDestroy();
        }

        destroyQueue.Clear();
        listsDirty = true;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            for (int i = 0; i < o.ChildCount; i++)
            {
                Collect(o.GetChild(i), into);
            }
        }
    }

    private void DestroyComponents(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed)
            {
                continue;
            }

            if (c.Awoken)
            {
                CallDisable(c);
                Guard(c, Hooks.OnDestroy);
            }

            c.Destroyed = true;
        }
    }

    private void Compact()
    {
        listsDirty = false;
        updaters.RemoveAll(c => c.Destroyed);
        lateUpdaters.RemoveAll(c => c.Destroyed);
        fixedUpdaters.RemoveAll(c => c.Destroyed);
        pendingStart.RemoveAll(c => c.Destroyed);
        delayed.RemoveAll(d => d.Owner.Destroyed);
        prepared.RemoveAll(r => r.Owner.Destroyed);
    }

    // Name: the method's name for a call made by name; null for a call handed over as a delegate (its method then names it).
    private readonly record struct DelayedCall(Component Owner, string? Name, Action Action, double Due);
}
