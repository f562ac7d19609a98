/*
 * Builds the view services across several frames and publishes each in its static Binder slot as
 * soon as it exists. The slots fill in the order of mapBindings, so code that runs between its
 * yields can still find the later ones null.
 */
using System.Collections;
using System.Numerics;
using App;
using CatRace.Engine;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>Creates the view services: event bus, menus, web view, advertising, connecting indicator.</summary>
public sealed class AppPlayerViewContext : Context
{
    public const string ConnectingViewSystemPath = "Prefabs/AppPlayerView/ConnectingViewSystem";

    private static readonly Vector3 MenuSystemPosition = new(0f, 200f, 0f);

    protected override void onCreated()
    {
        // Only a live, different holder makes this context destroy its own object; an empty slot
        // or a destroyed holder lets it stay, and mapBindings then claims the slot.
        if (IsAlive(Binder.AppPlayerViewContext) && !ReferenceEquals(Binder.AppPlayerViewContext, this))
            DestroyImmediate(GameObject);
    }

    protected override IEnumerator mapBindings(bool allocatePersistentObjectPools)
    {
        Binder.AppPlayerViewContext = this;
        Binder.EventBus = new EventBus();
        yield return null;

        Binder.MenuSystem = createPersistentObject<MenuSystem>(Tm);
        Binder.MenuSystem.Transform.LocalPosition = MenuSystemPosition;
        Binder.ModalMenuSystem = createPersistentObject<ModalMenuSystem>(Tm);
        yield return null;

        Binder.WebViewSystem = createPersistentObject<WebViewSystem>(Tm);
        Binder.AdvertisementSystem = createPersistentObject<AdvertisementSystem>(Tm);
        yield return null;

        // If the prefab can't be instantiated the slot keeps its previous value, null on a first
        // start, and the routine still completes.
        if (ResourceUtil.Instantiate<GameObject>(ConnectingViewSystemPath) is { } connectingView)
            Binder.ConnectingViewSystem = createPersistentObject<ConnectingViewSystem>(connectingView, Tm);
        yield return null;
    }

    protected override void onCleanup()
    {
        Binder.AppPlayerViewContext = null;
        Binder.MenuSystem = null;
    }
}
