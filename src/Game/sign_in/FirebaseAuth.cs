using System.Collections;
using Api;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace SignIn;

/// <summary>
/// Signs the player in to the sign-in service and keeps the ID token that the API takes as bearer token.
/// The client completes on pool threads; every completion is posted to the main thread before it touches
/// the user, the records, dialogs or the caller's finish action. A failure or cancellation shows a dialog
/// and never calls the finish action, so the calling flow stays where it is.
/// </summary>
public sealed class FirebaseAuth : Behaviour
{
    /// <summary>The process's client, looked up at each use: the host hands it the platform's address once that is known.</summary>
    private static FirebaseAuthClient auth => FirebaseAuthClient.DefaultInstance;
    private FirebaseUser? firebaseUser;
    private SynchronizationContext mainThread = null!;

    /// <summary>The signed-in user, or null.</summary>
    public FirebaseUser? User => firebaseUser;

    /// <summary>A routine: signs in with the custom token of the player's records, then ends after one frame.</summary>
    public IEnumerator CustomTokenLogin(Action finishAction)
    {
        CustomTokenLogin(App.Binder.DataCollection?.authData.customToken ?? "", finishAction);
        yield return null;
    }

    /// <summary>Signs in with the custom token; on success obtains an ID token, then calls <paramref name="finishAction"/>.</summary>
    public void CustomTokenLogin(string token, Action finishAction) =>
        Complete(auth.SignInWithCustomTokenAsync(token), ErrorMessage.ErrorMessageType.UserCreateFailed, finishAction);

    public void SignInWithCredential(Credential credential, Action finishAction) =>
        Complete(auth.SignInWithCredentialAsync(credential), ErrorMessage.ErrorMessageType.LoginFailed, finishAction);

    public void SignInWithEmailAndPassword(string mail, string password, Action finishAction) =>
        SignInWithCredential(EmailAuthProvider.GetCredential(mail, password), finishAction);

    public void SignInWithTwitter(string token, string secret, Action finishAction) =>
        SignInWithCredential(TwitterAuthProvider.GetCredential(token, secret), finishAction);

    public void SignInWithFacebook(string accessToken, Action finishAction) =>
        SignInWithCredential(FacebookAuthProvider.GetCredential(accessToken), finishAction);

    public void SignInWithGoogle(string idToken, string accessToken, Action finishAction) =>
        SignInWithCredential(GoogleAuthProvider.GetCredential(idToken, accessToken), finishAction);

    public void SignInWithLine(string token, Action finishAction) => CustomTokenLogin(token, finishAction);

    /// <summary>Asks for a fresh ID token (always refreshed), stores it as the access token, then calls <paramref name="finishAction"/>.</summary>
    public void FireBaseUserTokenCreate(Action finishAction)
    {
        // With no user there is no token to ask for: the same failure as a refused request.
        Task<string> request = firebaseUser is { } user
            ? auth.GetIdTokenAsync(user, forceRefresh: true)
            : Task.FromException<string>(new FirebaseAuthException("NO_SIGNED_IN_USER"));
        request.ContinueWith(task => mainThread.Post(_ => OnTokenCompleted(task, finishAction), null), TaskScheduler.Default);
    }

    public bool IsUserLogin() => auth.CurrentUser is not null;

    /// <summary>A routine: signs out (and forgets the kept user), then ends after one frame.</summary>
    public IEnumerator SignOut()
    {
        auth.SignOut();
        firebaseUser = null;
        SignedInUserStore.Clear();
        yield return null;
    }

    protected override void Awake()
    {
        mainThread = SynchronizationContext.Current ?? GameEngine.Current.Dispatcher;
        if (auth.CurrentUser is null)
            auth.RestoreUser(SignedInUserStore.Load());
        firebaseUser = auth.CurrentUser;
    }

    private void Complete(Task<FirebaseUser> signIn, ErrorMessage.ErrorMessageType failureMessage, Action finishAction) =>
        signIn.ContinueWith(task => mainThread.Post(_ => OnSignInCompleted(task, failureMessage, finishAction), null), TaskScheduler.Default);

    private void OnSignInCompleted(Task<FirebaseUser> task, ErrorMessage.ErrorMessageType failureMessage, Action finishAction)
    {
        if (task.IsCanceled)
        {
            TamselDebug.LogError("SignInWithCustomTokenAsync was canceled.");
            ShowFailure(failureMessage);
            return;
        }

        if (task.IsFaulted)
        {
            TamselDebug.LogError("SignInWithCustomTokenAsync encountered an error: " + Reason(task.Exception));
            ShowFailure(failureMessage);
            return;
        }

        firebaseUser = task.Result;
        SignedInUserStore.Save(firebaseUser);
        TamselDebug.LogFormat("User signed in successfully: {0} ({1})", firebaseUser.DisplayName, firebaseUser.UserId);
        FireBaseUserTokenCreate(finishAction);
    }

    private void OnTokenCompleted(Task<string> task, Action finishAction)
    {
        if (task.IsCanceled)
        {
            TamselDebug.LogError("TokenAsync was canceled.");
            ShowFailure(ErrorMessage.ErrorMessageType.UserCreateFailed);
            return;
        }

        if (task.IsFaulted)
        {
            TamselDebug.LogError("TokenAsync encountered an error: " + Reason(task.Exception));
            ShowFailure(ErrorMessage.ErrorMessageType.UserCreateFailed);
            return;
        }

        string idToken = task.Result;
        TamselDebug.Log("FireBaseUserTokenCreate idToken : " + CredentialMask.MaskToken(idToken));
        if (App.Binder.DataCollection is { } data)
            data.authData.accessToken = idToken;
        // The refresh may have rotated the refresh token.
        if (firebaseUser is not null)
            SignedInUserStore.Save(firebaseUser);
        finishAction();
    }

    private static string Reason(AggregateException? error) => error?.InnerException?.Message ?? error?.Message ?? "";

    private static void ShowFailure(ErrorMessage.ErrorMessageType message)
    {
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        AppPlayerView.Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
            MenuSize.Minimum, ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Confirm), ErrorMessage.GetMessage(message), null, TextAnchor.MiddleCenter));
    }
}
