using System.Collections;

namespace CatRace.Engine;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle hooks. Hooks run on the main thread:
/// Awake when created on an active object, OnEnable/OnDisable as it becomes active and enabled or stops being so,
/// Start before its first Update, then Update and LateUpdate once per frame, OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool AwakeCalled { get; set; }

    internal bool StartCalled { get; set; }

    internal bool EnabledCallbackState { get; set; }

    internal List<Coroutine>? Routines { get; set; }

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
            if (!IsDestroyed && AwakeCalled)
            {
                GameEngine.Current.World.RefreshEnabledState(this);
            }
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Starts a routine: it runs now up to its first yield, then continues in the routine phase of later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            throw new InvalidOperationException($"Routine cannot be started on '{Name}': its object is inactive.");
        }

        return GameEngine.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            GameEngine.Current.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => GameEngine.Current.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Called with true when the application loses focus or is paused, false when it comes back.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }
}
