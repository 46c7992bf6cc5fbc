using System.Collections;

namespace Plankwise.Engine.Core;

/// <summary>
/// Base of every behaviour attached to an object. Lifecycle: Awake once when the object is first active;
/// OnEnable each time it becomes enabled and active; Start once before the first Update; Update each frame;
/// OnDisable on disable, deactivation or destruction; OnDestroy last.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    GameObject? gameObject;

    internal bool awoken, started, enabledNotified, startQueued;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component not attached.");
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>The runtime of the object; during construction of a scene, the runtime building it.</summary>
    public Runtime Runtime => gameObject?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("No runtime.");

    internal void AttachTo(GameObject go) => gameObject = go;
    internal bool IsAttached => gameObject != null;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is { IsLive: true } go && go.ActiveInHierarchy && !IsDestroyed)
            {
                if (value) go.Runtime!.Lifecycle.ActivateComponent(this);
                else go.Runtime!.Lifecycle.DisableComponent(this);
            }
        }
    }

    internal void SetEnabledRaw(bool v) => enabled = v;

    /// <summary>Enabled and on an active object of a running scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is { IsLive: true } go && go.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // Timed calls by the operation's name.
    public void Invoke(string methodName, float delay) => Runtime.TimedCalls.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float interval) => Runtime.TimedCalls.Schedule(this, methodName, delay, interval);
    public void CancelInvoke() => Runtime.TimedCalls.CancelAll(this);
    public bool IsInvoking() => Runtime.TimedCalls.HasPending(this);

    // Routines.
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => $"{gameObject?.Name}:{GetType().Name}";
}

/// <summary>Components that want a call every frame implement this; others cost nothing per frame.</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>Called after every Update of the frame.</summary>
public interface ILateUpdatable
{
    void LateUpdate();
}
