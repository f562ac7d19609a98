// Stand-ins for the locators and UI constants of the application core until that branch lands;
// delete this file when merging it.
using System.Numerics;
using CatRace.Engine;

namespace App
{
    public static class Binder
    {
        /// <summary>
        /// Null until something assigns it and again after GameStatics.Reset, so readers have to
        /// allow for null.
        /// </summary>
        public static AppPlayerView.SoundSystem? SoundSystem { get; set; }
    }

    public static class ConfigUi
    {
        public static readonly Vector2 DefaultResolution = new(750, 1334);
        /// <summary>
        /// Each colour channel is 120 / 255, about 0.47, and alpha 1 keeps the grey opaque.
        /// </summary>
        public static readonly Color DisableButtonColor = new(120f / 255f, 120f / 255f, 120f / 255f, 1f);
        public const AppPlayerView.SoundResource.SE POSITIVE_SE = AppPlayerView.SoundResource.SE.NONE;
        public const AppPlayerView.SoundResource.SE NEGATIVE_SE = AppPlayerView.SoundResource.SE.NONE;
    }
}

namespace Api
{
    public static class Binder
    {
        public static IEventBus? EventBus { get; set; }
    }
}

namespace AppPlayerView
{
    public static class Binder
    {
        /// <summary>
        /// A separate slot from Api.Binder.EventBus: filling or clearing one leaves the other as it
        /// was, so code must name the namespace it means.
        /// </summary>
        public static IEventBus? EventBus { get; set; }
        public static MenuSystem? MenuSystem { get; set; }
        public static ModalMenuSystem? ModalMenuSystem { get; set; }
        public static ConnectingViewSystem? ConnectingViewSystem { get; set; }
    }
}
