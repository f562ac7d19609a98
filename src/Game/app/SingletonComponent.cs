using System.Globalization;
using CatRace.Engine;

namespace App;

/// <summary>
/// A scene component of which one instance serves the process: the first to register keeps the slot,
/// later ones destroy themselves. <see cref="Instance"/> finds or creates it on demand.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? m_Instance;

    public static T? Instance
    {
        get
        {
            if (m_Instance is null)
            {
                m_Instance = FindObjectOfType<T>();
                if (m_Instance is null)
                {
                    var go = new GameObject(typeof(T).FullName!);
                    m_Instance = go.AddComponent(typeof(T)) as T;
                    if (m_Instance is null)
                        TamselDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Problem during the creation of {0} {1}", typeof(T).FullName, go));
                }
            }
            if (m_Instance is not null)
                Initialize(m_Instance);
            return m_Instance;
        }
    }

    /// <summary>True while an instance holds the slot (without finding or creating one).</summary>
    protected static bool HasInstance => m_Instance is not null;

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
