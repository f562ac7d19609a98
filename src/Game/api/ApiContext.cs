/*
 * Publishes the API services through Binder, spread over two frames, and withdraws the context and
 * the queue on cleanup. The event bus must exist first, because the connector subscribes to it
 * when enabled and skips that silently if there is none.
 */
using System.Collections;
using App;
using CatRace.Engine;

namespace Api;

/// <summary>Creates the API services: the event bus, then the request queue.</summary>
public sealed class ApiContext : Context
{
    protected override void onCreated()
    {
        // A second context destroys its own object and leaves the live, registered one in place.
        if (IsAlive(Binder.ApiContext) && !ReferenceEquals(Binder.ApiContext, this))
            DestroyImmediate(GameObject);
    }

    protected override IEnumerator mapBindings(bool allocatePersistentObjectPools)
    {
        Binder.ApiContext = this;
        Binder.EventBus = new EventBus();
        yield return null;

        Binder.ApiConnector = createPersistentObject<APIConnector>(Tm);
        yield return null;
    }

    protected override void onCleanup()
    {
        Binder.ApiContext = null;
        destroyPersistentObject(Binder.ApiConnector as APIConnector);
        Binder.ApiConnector = null;
    }
}
