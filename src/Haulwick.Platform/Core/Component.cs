using System.Collections.Concurrent;
using System.Reflection;

namespace Haulwick.Platform.Core;

/// <summary>
/// Base of every component. A component lives on one scene object and is called by the engine at
/// fixed moments through the protected hooks below. Hooks are opt-in: the engine looks once per
/// type at which hooks a class overrides and only ever calls those.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal long CreationOrder;
    internal Hooks HookMask;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Engine Engine => SceneObject.Engine;

    public bool IsDestroyed => Destroyed;

    /// <summary>A disabled component gets no per-frame, physics or after-frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject is { } o && Awoken && o.ActiveInHierarchy && !Destroyed)
            {
                if (value)
                {
                    Engine.CallEnable(this);
                }
                else
                {
                    Engine.CallDisable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !Destroyed && sceneObject is { ActiveInHierarchy: true };

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="seconds"/> of game time. An unknown name is logged as an error and nothing is scheduled.
    /// The call is dropped when the component is destroyed first.
    /// </summary>
    public void Invoke(string methodName, float seconds) => Engine.ScheduleInvoke(this, methodName, seconds);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, as the call by name does, in
    /// the same order among the delayed calls. A delegate made once (with the component) makes none in play,
    /// where a call by name makes one each time.
    /// </summary>
    public void Invoke(Action call, float seconds) => Engine.ScheduleInvoke(this, call, seconds);

    /// <summary>Starts a routine; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.StartRoutine(this, routine);

    /// <summary>
    /// Makes a routine without running any of it, for <see cref="StartRoutine(Routine)"/> to start later:
    /// a routine made with its object when the scene is built starts without making garbage in play.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator<Wait> routine) => Engine.PrepareRoutine(this, routine);

    /// <summary>Starts a prepared routine; its first step runs at once, inside this call. A routine starts once.</summary>
    public void StartRoutine(Routine prepared) => Engine.StartRoutine(prepared);

    public void StopRoutine(Routine routine) => Engine.StopRoutine(routine);

    /// <summary>Creation: authored fields are set. On an inactive object it runs when the object first becomes active.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Once, before the component's first frame and before any physics step reaches it.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        HookMask = HookTable.For(GetType());
    }

    internal void CallHook(Hooks hook)
    {
        switch (hook)
        {
            case Hooks.Awake: Awake(); break;
            case Hooks.Start: Start(); break;
            case Hooks.Update: Update(); break;
            case Hooks.LateUpdate: LateUpdate(); break;
            case Hooks.FixedUpdate: FixedUpdate(); break;
            case Hooks.OnEnable: OnEnable(); break;
            case Hooks.OnDisable: OnDisable(); break;
            case Hooks.OnDestroy: OnDestroy(); break;
        }
    }

    public override string ToString() => sceneObject is null ? GetType().Name : $"{GetType().Name} on '{sceneObject.Name}'";
}

[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1,
    Start = 2,
    Update = 4,
    LateUpdate = 8,
    FixedUpdate = 16,
    OnEnable = 32,
    OnDisable = 64,
    OnDestroy = 128,
}

/// <summary>Which hooks each component type overrides, worked out once per type.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static Hooks For(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>A parameterless instance method by name, public or not, declared on the type or a base.</summary>
    public static MethodInfo? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    });

    private static Hooks Compute(Type type)
    {
        var mask = Hooks.None;
        foreach (Hooks hook in Enum.GetValues<Hooks>())
        {
            if (hook == Hooks.None)
            {
                continue;
            }

            var m = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
            {
                mask |= hook;
            }
        }

        return mask;
    }
}
