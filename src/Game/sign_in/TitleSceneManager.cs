using System.Collections;
using System.Globalization;
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace SignIn;

/// <summary>
/// Drives the title scene: waits for the sign-in service, then runs the first launch (agreement, nickname,
/// account, consent), restores a returning player's sign-in (ID token, then "me.login"), or, when the
/// player is already signed in during this run, only shows the banner. Starts the title music.
/// </summary>
public sealed class TitleSceneManager : Behaviour
{
    public const string KEY_CREATE_USER = PreferenceKeys.CreateUser;

    /// <summary>Seconds between two checks of a sign-in service that is not available.</summary>
    public const float DEPENDENCY_RETRY_INTERVAL = 3f;

    private const float MUSIC_VOLUME = 0.5f;

    // Once the service has answered in this run, returning to the title asks nothing of the network.
    private static int s_availableInThisRun;

    /// <summary>Written by the dependency check's completion (a pool thread), read once per frame here.</summary>
    private int fireBaseStatus = (int)DependencyStatus.UnavailableDisabled;

    private Task? dependencyCheck;
    private Task? reportedCheck;
    private float nextCheckTime;

    /// <summary>Set in the scene data: the title's panel.</summary>
    public CharacterSelectWindow? _characterSelectWindow;

    /// <summary>Set in the scene data: shown while sign-in waits for the service.</summary>
    public GameObject? _signInWaitingNotice;

    /// <summary>True once the banner has been asked for in this scene.</summary>
    public bool IsBannerRequested { get; private set; }

    public DependencyStatus FireBaseStatus => (DependencyStatus)Volatile.Read(ref fireBaseStatus);

    /// <summary>Starts the client's check (configured and answering) unless one is running.</summary>
    public void InitializeFirebase()
    {
        if (Volatile.Read(ref s_availableInThisRun) == 1)
        {
            Volatile.Write(ref fireBaseStatus, (int)DependencyStatus.Available);
            return;
        }

        if (dependencyCheck is { IsCompleted: false })
            return;
        dependencyCheck = FirebaseAuthClient.DefaultInstance.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            Volatile.Write(ref fireBaseStatus, (int)status);
            if (status == DependencyStatus.Available)
                Volatile.Write(ref s_availableInThisRun, 1);
        }, TaskScheduler.Default);
        reportedCheck = null;
    }

    /// <summary>The login routine.</summary>
    public IEnumerator Initialize()
    {
        while (FireBaseStatus != DependencyStatus.Available)
        {
            // The service has answered "unavailable": tell the player and ask again a little later.
            if (dependencyCheck is { IsCompleted: true } finished && FireBaseStatus != DependencyStatus.Available)
            {
                // Logged here on the main thread, once per check.
                if (!ReferenceEquals(reportedCheck, finished))
                {
                    reportedCheck = finished;
                    TamselDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", FireBaseStatus));
                }

                _signInWaitingNotice?.SetActive(true);
                if (Time.RealtimeSinceStartup >= nextCheckTime)
                {
                    nextCheckTime = Time.RealtimeSinceStartup + DEPENDENCY_RETRY_INTERVAL;
                    InitializeFirebase();
                }
            }

            yield return null;
        }

        _signInWaitingNotice?.SetActive(false);
        var data = App.Binder.DataCollection ?? throw new InvalidOperationException("The player's records are not created.");
        if (!PlayerPrefs.HasKey(KEY_CREATE_USER))
        {
            OpenAgreement();
        }
        else if (data.userData.userKey.IsNullOrWhiteSpace() || data.authData.accessToken.IsNullOrWhiteSpace())
        {
            App.Binder.FirebaseAuth?.FireBaseUserTokenCreate(() => zorvLogin(ShowBanner));
        }
        else
        {
            ShowBanner();
        }
    }

    /// <summary>Queues "me.login"; its response stores the user key, then <paramref name="finishAction"/> runs.</summary>
    public void zorvLogin(Action finishAction) =>
        new LoginApi()
            .SetSucceededAction(_ => finishAction())
            .SetFailedAction(_ => TamselDebug.LogError("Zorv ログインエラー"))
            .Request();

    /// <summary>Asks the advertising system for the small banner.</summary>
    public void ShowBanner()
    {
        IsBannerRequested = true;
        AppPlayerView.Binder.AdvertisementSystem?.RequestBannerSmall();
    }

    protected override void Start()
    {
        nextCheckTime = Time.RealtimeSinceStartup + DEPENDENCY_RETRY_INTERVAL;
        InitializeFirebase();
        StartCoroutine(Initialize());

        bool soundOn = EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true);
        if (App.Binder.SoundSystem is { } sound)
        {
            sound.BgmController.SetVolume(soundOn ? MUSIC_VOLUME : 0f);
            sound.BgmController.PlayBgm(SoundResource.BGM.MainBgm);
        }
    }

    private void OpenAgreement()
    {
        var menus = AppPlayerView.Binder.MenuSystem ?? throw new InvalidOperationException("The menu system is not created.");
        // After a request error sent the player back here, the agreement is still open: it is not stacked twice.
        if (!menus.IsActive<AgreementMenu>())
            menus.TransitionToMenu<AgreementMenu>();
        if (menus.GetMenu<AgreementMenu>() is { } agreement)
            agreement.OnFinishedAgreement = OnFirstLaunchCompleted;
    }

    /// <summary>The account exists and the terms are accepted: mark it, reload the title and show how to play.</summary>
    private static void OnFirstLaunchCompleted()
    {
        PlayerPrefs.SetInt(KEY_CREATE_USER, 1);
        PlayerPrefs.Save();
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        RoutineHandler.StartStaticRoutine(OpenTutorialWhenFree());
    }

    private static IEnumerator OpenTutorialWhenFree()
    {
        // The agreement menu is still closing; a transition started now would be refused.
        while (AppPlayerView.Binder.MenuSystem is { InTransition: true })
            yield return null;
        AppPlayerView.Binder.MenuSystem?.TransitionToMenu<TutorialMenu>();
    }

    /// <summary>Forgets that the service answered, for a fresh start of the application (tests).</summary>
    internal static void ResetRun() => Volatile.Write(ref s_availableInThisRun, 0);
}
