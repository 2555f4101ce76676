using System.Collections;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Routines;

namespace MintleSniper.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods in this order:
/// Awake, OnEnable, Start (once, before the first Update), then every frame Update and LateUpdate,
/// every physics step FixedUpdate, and OnDisable and OnDestroy on the way out.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Scene.Engine;

    public Scene Scene => SceneObject.Scene;

    public string Name => SceneObject.Name;

    /// <summary>Whether this component takes part; the object must also be active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            // Before Awake (also before the component is attached) only the flag changes.
            if (enabled == value || IsDestroyed || !IsAwake)
            {
                enabled = value;
                return;
            }

            var wasActive = IsActiveAndEnabled;
            enabled = value;
            if (wasActive != IsActiveAndEnabled)
            {
                if (value)
                {
                    InvokeEnable();
                }
                else
                {
                    InvokeDisable();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && SceneObject.ActiveInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsListedForFrames { get; set; }

    internal bool IsEnabledCalled { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();

    /// <summary>Starts a routine that runs on this component until it ends, is stopped, or the component is disabled.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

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

    protected internal virtual void FixedUpdate()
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

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void InvokeAwake()
    {
        if (IsAwake)
        {
            return;
        }

        IsAwake = true;
        try
        {
            Awake();
        }
        catch (Exception exception) when (!Engine.ThrowOnException)
        {
            Report(exception, nameof(Awake));
        }
    }

    internal void InvokeEnable()
    {
        if (IsEnabledCalled || !IsActiveAndEnabled)
        {
            return;
        }

        IsEnabledCalled = true;
        Engine.Components.OnComponentEnabled(this);
        try
        {
            OnEnable();
        }
        catch (Exception exception) when (!Engine.ThrowOnException)
        {
            Report(exception, nameof(OnEnable));
        }
    }

    internal void InvokeDisable()
    {
        if (!IsEnabledCalled)
        {
            return;
        }

        IsEnabledCalled = false;
        Engine.Routines.StopAll(this);
        try
        {
            OnDisable();
        }
        catch (Exception exception) when (!Engine.ThrowOnException)
        {
            Report(exception, nameof(OnDisable));
        }
    }

    internal void InvokeDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        InvokeDisable();
        IsDestroyed = true;
        if (!IsAwake)
        {
            return;
        }

        try
        {
            OnDestroy();
        }
        catch (Exception exception) when (!Engine.ThrowOnException)
        {
            Report(exception, nameof(OnDestroy));
        }
    }

    // A throwing callback must not cut a scene load or a SetActive short; the engine counts it.
    private void Report(Exception exception, string phase) =>
        Engine.ReportException(exception, $"{GetType().Name}.{phase} on '{Name}'");
}
