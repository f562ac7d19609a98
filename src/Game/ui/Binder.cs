/*
 * Holds the view services in static slots that outlive any scene; each starts null and is set
 * while AppPlayerViewContext runs its bindings, so readers must allow for null before that point.
 */
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>The view services' locator, filled by <see cref="AppPlayerViewContext"/> at start-up.</summary>
public static class Binder
{
    public static AppPlayerViewContext? AppPlayerViewContext { get; set; }

    public static IEventBus? EventBus { get; set; }

    public static MenuSystem? MenuSystem { get; set; }

    public static WebViewSystem? WebViewSystem { get; set; }

    public static ModalMenuSystem? ModalMenuSystem { get; set; }

    public static ConnectingViewSystem? ConnectingViewSystem { get; set; }

    public static AdvertisementSystem? AdvertisementSystem { get; set; }
}
