using System.Collections;
using Api;
using AppPlayerView;
using CatRace.Engine;
using SignIn;

namespace App;

/// <summary>
/// The first scene's bootstrap: creates the process-wide services, one step per frame, then waits
/// and opens the title scene.
/// </summary>
public sealed class AppInitializer : Behaviour
{
    /// <summary>Game-time seconds between the services being ready and the entry scene being loaded.</summary>
    public const float ENTRY_SCENE_WAIT_TIME = 3f;

    /// <summary>The title, unless the host asked to start elsewhere ("Game:Scene", a development aid).</summary>
    private readonly string AppInitializeEntryScene = GameConfiguration.EntrySceneName;

    protected override void Awake()
    {
        Log.Enabled = GameConfiguration.KeepLogOn;
        Screen.SleepTimeout = Screen.NeverSleep;
        Language.Restore();
        ReactiveFrameLoop.Install();
        App.Binder.SoundSystem = createPersistentObject<SoundSystem>();
        App.Binder.FirebaseAuth = createPersistentObject<FirebaseAuth>();
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        App.Binder.DataCollection = new DataCollection();
        yield return CreateContexts();
        yield return new WaitForSeconds(ENTRY_SCENE_WAIT_TIME);
        if (GameBootstrap.PendingPlatform is { } platform)
        {
            // The platform starts beside the window; it is normally up long before the wait ends.
            yield return new WaitUntil(() => platform.IsCompleted);
            if (!platform.IsCompletedSuccessfully)
            {
                // Nothing can be played without it; the host reports why.
                Application.Quit();
                yield break;
            }
            GameBootstrap.ConnectPlatform(platform.Result);
        }
        // A replay named on the command line needs no sign-in: it plays at once ("--replay FILE").
        if (GameScene.ReplayPlayback.CommandLineFile() is { } replay)
        {
            GameScene.ReplayPlayback.PlayFile(replay);
            yield break;
        }
        SceneManager.LoadSceneAsync(AppInitializeEntryScene);
    }

    private static IEnumerator CreateContexts()
    {
        var contextRoots = new List<Context>
        {
            SceneUtils.InstantiateSceneObjectWithComponent<ApiContext>(null),
            SceneUtils.InstantiateSceneObjectWithComponent<AppPlayerViewContext>(null),
        };

        // The API services are complete before the view services start.
        foreach (var context in contextRoots)
        {
            if (!IsAlive(context))
                continue;
            context.GameObject.SetActive(true);
            yield return context.initialize(true);
        }
    }

    /// <summary>The loaded component of that type, or a new one on an object that survives scene loads.</summary>
    private static T createPersistentObject<T>() where T : Component, new()
    {
        if (FindObjectOfType<T>() is { } existing)
            return existing;
        var go = new GameObject(typeof(T).FullName!);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
