using CatRace.Engine;

// The services that start-up creates and whose features come with their own parts of the game.
// Each type here is only the slot that start-up fills: when a service's real class lands, it
// replaces its declaration below (same name and namespace), and the start-up sequence stays as it is.

namespace AppPlayerView
{
    /// <summary>The in-game web view of the platform's pages.</summary>
    public class WebViewSystem : Behaviour
    {
    }

}

namespace ZORV.Advertisement
{
    /// <summary>Banner and full-screen advertising.</summary>
    public class AdvertisementSystem : Behaviour
    {
    }
}
