using AppPlayerView;
using SignIn;

namespace App;

/// <summary>The application's service locator: services created at start-up, for the whole run.</summary>
public static class Binder
{
    public static SoundSystem? SoundSystem { get; set; }

    public static FirebaseAuth? FirebaseAuth { get; set; }

    public static DataCollection? DataCollection { get; set; }
}
