using CatRace.Engine;

namespace App;

/// <summary>
/// A scene component of which one instance is in use: the first to register keeps the slot, a later
/// duplicate destroys its object. <see cref="OnInitialize"/> runs once when the instance registers and
/// <see cref="OnFinalize"/> once when it goes.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static T? m_Instance;

    /// <summary>The registered instance; found among the loaded scenes or made on first use.</summary>
    public static T? Instance
    {
        get
        {
            if (m_Instance is null || m_Instance.IsDestroyed)
            {
                m_Instance = null;
                var found = FindObjectOfType<T>() ?? new GameObject(typeof(T).FullName!).AddComponent<T>();
                Initialize(found);
                if (m_Instance is null)
                    TamselDebug.LogError(string.Format("Problem during the creation of {0} {1}", typeof(T).FullName, found.GameObject));
            }
            return m_Instance;
        }
    }

    public static void Initialize(T instance)
    {
        if (m_Instance is null)
        {
            m_Instance = instance;
            instance.OnInitialize();
        }
        else if (!ReferenceEquals(m_Instance, instance))
        {
            DestroyImmediate(instance.GameObject);
        }
    }

    public static void Destroyed(T instance)
    {
        if (!ReferenceEquals(m_Instance, instance))
            return;
        instance.OnFinalize();
        m_Instance = null;
    }

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnFinalize()
    {
    }

    protected override void Awake() => Initialize((T)this);

    protected override void OnDestroy() => Destroyed((T)this);

    protected override void OnApplicationQuit() => Destroyed((T)this);
}
