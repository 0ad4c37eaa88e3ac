using System.Collections;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// A behaviour attached to one scene object.
/// Lifecycle, in the order a component meets it:
/// <list type="number">
/// <item><see cref="OnCreate"/>: when added at run time, at once; in a loaded scene, after the whole
/// scene is built; on an inactive object, when the object is first active in the hierarchy.</item>
/// <item><see cref="OnStart"/>: before its first frame step, once it is created, enabled and active.</item>
/// <item><see cref="OnUpdate"/>: every frame while enabled and active.</item>
/// <item><see cref="OnDebugGui"/>: in the drawing phase, for the debug GUI's layout and drawing passes.</item>
/// <item><see cref="OnDesignerEdit"/>: after a designer changes one of its fields.</item>
/// <item><see cref="OnDrawSelected"/>: in the drawing phase while its object is the selected one.</item>
/// <item><see cref="OnDestroyed"/>: when its destruction takes effect at the frame boundary.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool inUpdateList;
    internal bool startQueued;

    public SceneObject Object { get; internal set; } = null!;

    public World World => Object.World;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>True once its destruction (or its object's) has taken effect.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Its start has run.</summary>
    public bool IsStarted => started;

    /// <summary>A disabled component gets no frame steps; it is still found by queries on its object.</summary>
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
            if (value && created && !started && !destroyed)
            {
                Object?.World.QueueStart(this);
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && Object.ActiveInHierarchy;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnDebugGui()
    {
    }

    protected internal virtual void OnDesignerEdit()
    {
    }

    protected internal virtual void OnDrawSelected()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public T? GetComponentInParent<T>()
        where T : class => Object.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a frame task on this component. Its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine) => World.Tasks.Start(this, routine);

    public FrameTask StartTask(IEnumerable routine) => StartTask(routine.GetEnumerator());

    /// <summary>Stops a task; stopping one that already ended, or none, does nothing.</summary>
    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => World.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component is destroyed first.</summary>
    public void CallLater(Action action, float seconds) => World.Calls.Add(this, action, seconds);

    /// <summary>Drops every pending delayed call of this component.</summary>
    public void CancelCalls() => World.Calls.Cancel(this);

    /// <summary>Removes this component at the frame boundary.</summary>
    public void Destroy() => World.DestroyComponent(this);

    public override string ToString() => Object is null ? GetType().Name : Object.Name + " (" + GetType().Name + ")";
}
