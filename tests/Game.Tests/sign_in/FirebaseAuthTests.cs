/*
 * Drives the sign-in component through custom-token sign-in, password sign-in, token renewal,
 * restoring a user and signing out, against a service running in process. The base class builds a
 * fresh component, client and request log for each test, while the platform fixture is shared by
 * the class. A test starts a call, pumps the engine until a callback or dialog appears, then
 * checks the stored token, the log lines and the ordered request names. Pumping is essential,
 * since the callbacks and dialogs arrive only as the engine runs.
 */
using App;
using AppPlayerView;
using CatRace.Engine;
using SignIn;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.SignIn;

/// <summary>The sign-in component against the platform's sign-in service on loopback.</summary>
public sealed class FirebaseAuthTests(PlatformFixture platform) : SignInTestBase(platform), IClassFixture<PlatformFixture>
{
    [Fact]
    public void A_custom_token_sign_in_stores_a_fresh_id_token_then_calls_the_finish_action_once()
    {
        AuthData.customToken = CreateAccount();
        int finished = 0;
        string tokenWhenFinished = "";
        Auth.StartCoroutine(Auth.CustomTokenLogin(() =>
        {
            finished++;
            tokenWhenFinished = AuthData.accessToken;
        }));
        Pump(() => finished > 0, "the sign-in");
        // Keeps running after the first finish, so that a second call of the action would be
        // counted before the assert.
        PumpFor(20);

        Assert.Equal(1, finished);
        Assert.NotEmpty(tokenWhenFinished);
        Assert.Equal(tokenWhenFinished, AuthData.accessToken);
        Assert.True(Auth.IsUserLogin());
        // The first entry comes from CreateAccount, the other two from the sign-in: one request to
        // exchange the custom token, then one for the ID token. The exact match also rules out
        // repeated requests.
        Assert.Equal(["me.payoutId", "signInWithCustomToken", "securetoken"], Requests);

        // The ID token is the API's bearer token: "me.login" knows the player.
        global::App.Binder.DataCollection!.userData.userKey = "";
        // The user key was emptied just above, so the equality below can hold only if the answer
        // to "me.login" filled it in.
        bool loggedIn = false;
        new global::Api.LoginApi().SetSucceededAction(_ => loggedIn = true).Request();
        Pump(() => loggedIn, "me.login");
        Assert.Equal(Auth.User!.UserId, global::App.Binder.DataCollection.userData.userKey);
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(AuthData.accessToken) || l.Text.Contains(AuthData.customToken));
    }

    [Theory]
    [InlineData("not-a-token", "Confirm", "UserCreateFailed")]
    [InlineData("", "Confirm", "UserCreateFailed")]
    public void A_refused_custom_token_shows_the_dialog_and_never_finishes(string token, string title, string message)
    {
        // Turned on beforehand so that the later check of m_isForceShow proves the failure path
        // turns it off.
        Connecting.ForceShowUI(true);
        bool finished = false;
        Auth.CustomTokenLogin(token, () => finished = true);
        Pump(() => ShownDialog() is not null, "the dialog");
        // Gives a late finish callback time to arrive before the test asserts that there was none.
        PumpFor(20);

        var dialog = ShownDialog()!;
        Assert.Equal(ErrorMessage.GetTitle(Enum.Parse<ErrorMessage.ErrorTitleType>(title)), dialog.m_titleText!.Content);
        Assert.Equal(ErrorMessage.GetMessage(Enum.Parse<ErrorMessage.ErrorMessageType>(message)), dialog.m_msgText!.Content);
        Assert.False(finished);
        Assert.False(Connecting.m_isForceShow);
        Assert.Empty(AuthData.accessToken);
        Assert.Contains(LogLines, l => l.Text.StartsWith("SignInWithCustomTokenAsync encountered an error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_credential_sign_in_the_service_does_not_offer_fails_with_the_login_dialog()
    {
        bool finished = false;
        Auth.SignInWithEmailAndPassword("cat@example.com", "meow", () => finished = true);
        Pump(() => ShownDialog() is not null, "the dialog");

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.LoginFailed), ShownDialog()!.m_msgText!.Content);
        Assert.False(finished);
        // The refusal ends the flow: no ID token request follows the password request.
        Assert.Equal(["signInWithPassword"], Requests);
    }

    [Fact]
    public void Every_token_request_asks_the_service_for_a_refreshed_token()
    {
        AuthData.customToken = CreateAccount();
        int finished = 0;
        Auth.CustomTokenLogin(AuthData.customToken, () => finished++);
        Pump(() => finished == 1, "the sign-in");
        Auth.FireBaseUserTokenCreate(() => finished++);
        Pump(() => finished == 2, "the second token");
        Auth.FireBaseUserTokenCreate(() => finished++);
        Pump(() => finished == 3, "the third token");

        // The sign-in itself asks for one token and the two explicit calls for one each, 1 + 2 =
        // 3. A token reused from memory would leave the count lower.
        Assert.Equal(3, Handler.TokenRequests);
    }

    [Fact]
    public void The_signed_in_user_is_restored_after_a_restart_and_its_refresh_token_is_never_stored_in_clear()
    {
        AuthData.customToken = CreateAccount();
        bool finished = false;
        Auth.CustomTokenLogin(AuthData.customToken, () => finished = true);
        Pump(() => finished, "the sign-in");
        string userId = Auth.User!.UserId;
        string refreshToken = Auth.User.RefreshToken;

        // A new run: new client, new component, empty records; only the preferences remain.
        global::App.Binder.DataCollection = new DataCollection();
        // StartSignIn destroys the old component and replaces Auth, the client and the handler,
        // but the request log carries on. No sign-in call is made before IsUserLogin is checked,
        // so the user can come only from what was stored.
        var restarted = StartSignIn();
        PumpFor(2);
        Assert.True(restarted.IsUserLogin());
        Assert.Equal(userId, restarted.User!.UserId);

        finished = false;
        restarted.FireBaseUserTokenCreate(() => finished = true);
        Pump(() => finished, "the restored user's token");
        Assert.NotEmpty(AuthData.accessToken);
        // Skips the three requests of the first part (account, custom token, ID token). What
        // remains shows that restoring costs one token request and no new sign-in.
        Assert.Equal(["securetoken"], Requests.Skip(3));

        // Kept under an enciphered name, as enciphered text.
        Assert.False(PlayerPrefs.HasKey(SignedInUserStore.KEY_SIGNED_IN_USER));
        // Enciphers the name again to find the entry, as the plain name is absent from the
        // preferences. The key and vector here must match those the preferences are written with,
        // or the lookup finds nothing.
        string storedName = Encrypt.encryptData(SignedInUserStore.KEY_SIGNED_IN_USER, "Tst0Key1Tst0Key1Tst0Key1Tst0Key1", "Tst0Iv11Tst0Iv11Tst0Iv11Tst0Iv11");
        string stored = PlayerPrefs.GetString(storedName);
        Assert.NotEmpty(stored);
        Assert.DoesNotContain(refreshToken, stored, StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(refreshToken, StringComparison.Ordinal));

        // Auth and restarted are the same component here, because StartSignIn assigned it. Signing
        // out must also remove the stored user, otherwise the next start would restore it.
        Auth.StartCoroutine(restarted.SignOut());
        PumpFor(2);
        Assert.Null(SignedInUserStore.Load());
    }

    [Fact]
    public void A_token_request_with_no_signed_in_user_fails_like_a_refused_one()
    {
        // No account is created or signed in first, so the request fails for want of a user and
        // still has to end in the dialog.
        bool finished = false;
        Auth.FireBaseUserTokenCreate(() => finished = true);
        Pump(() => ShownDialog() is not null, "the dialog");

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.UserCreateFailed), ShownDialog()!.m_msgText!.Content);
        Assert.False(finished);
        Assert.Contains(LogLines, l => l.Text.StartsWith("TokenAsync encountered an error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_sign_in_shows_the_same_dialog()
    {
        // The client gives up after 100 ms while the handler holds each request for 5 s, so the
        // time-out wins. Delay must be set after StartSignIn, which installs a new handler.
        var auth = StartSignIn(timeout: TimeSpan.FromMilliseconds(100));
        Handler.Delay = TimeSpan.FromSeconds(5);
        bool finished = false;
        auth.CustomTokenLogin("whatever", () => finished = true);
        Pump(() => ShownDialog() is not null, "the dialog");

        Assert.Equal(ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.UserCreateFailed), ShownDialog()!.m_msgText!.Content);
        Assert.False(finished);
        // The dialog is the one a refusal shows, so this log line is what tells a cancellation
        // from an error.
        Assert.Contains(LogLines, l => l.Text == "SignInWithCustomTokenAsync was canceled.");
    }
}
