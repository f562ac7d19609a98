using CatRace.Engine;

namespace ZORV.Advertisement;

/// <summary>The mediation SDK's scene receiver: the object its full-screen ads are drawn under.</summary>
public class MediationEventReceiver : Behaviour
{
    private static MediationEventReceiver? s_instance;

    /// <summary>The receiver in the scene, or a new one on an object that survives scene loads.</summary>
    internal static MediationEventReceiver Instance
    {
        get
        {
            if (IsAlive(s_instance))
                return s_instance!;
            var go = new GameObject(nameof(MediationEventReceiver));
            DontDestroyOnLoad(go);
            return go.AddComponent<MediationEventReceiver>();
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(s_instance))
            s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }
}
