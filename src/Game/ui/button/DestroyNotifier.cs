using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>Tells when its object is destroyed; added on demand to the owners of button bindings.</summary>
public sealed class DestroyNotifier : Behaviour
{
    private readonly Subject<Unit> destroyed = new();

    /// <summary>One value and completion when the object is destroyed.</summary>
    public Observable<Unit> Destroyed => destroyed;

    public static DestroyNotifier Of(GameObject owner) =>
        owner.GetComponent<DestroyNotifier>() ?? owner.AddComponent<DestroyNotifier>();

    protected override void OnDestroy()
    {
        destroyed.OnNext(Unit.Default);
        destroyed.OnCompleted();
        destroyed.Dispose();
    }
}
