/*
 * Adds the music and effect controllers to its own game object in Awake and passes Pause and
 * UnPause on to both; the controller properties are null until Awake has run, so nothing may use
 * them earlier.
 */
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The application's music and effects; lives for the whole run.</summary>
public sealed class SoundSystem : Behaviour
{
    public BgmController BgmController { get; private set; } = null!;

    public SeController SeController { get; private set; } = null!;

    public void Pause()
    {
        BgmController.Pause();
        SeController.Pause();
    }

    public void UnPause()
    {
        BgmController.UnPause();
        SeController.UnPause();
    }

    protected override void Awake()
    {
        BgmController = GameObject.AddComponent<BgmController>();
        SeController = GameObject.AddComponent<SeController>();
    }
}
