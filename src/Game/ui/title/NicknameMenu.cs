using System.Collections;
using Api;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The nickname of a new player: registering creates the account, signs in with the custom token it returns,
/// then closes and runs the agreement's continuation.
/// </summary>
public sealed class NicknameMenu : Menu
{
    /// <summary>Longest nickname the platform takes.</summary>
    public const int NICKNAME_MAX_LENGTH = 16;

    public Button? _temporaryRegistrationButton;
    public InputField? _inputText;

    /// <summary>Binds registration to the latest continuation; earlier bindings are dropped.</summary>
    public void Init(Action iAction)
    {
        if (_temporaryRegistrationButton is null)
            return;
        _temporaryRegistrationButton.OnClick.RemoveAllListeners();
        ButtonUtility.ApplyPositiveButton(_temporaryRegistrationButton, () => OnClickTemporaryRegistration(iAction), GameObject);
    }

    public void OnClickTemporaryRegistration(Action finishAction)
    {
        if (string.IsNullOrEmpty(_inputText?.Text))
        {
            Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
                MenuSize.Minimum,
                ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.Confirm),
                ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.EnterNickname),
                null,
                TextAnchor.MiddleCenter));
            return;
        }

        Binder.ConnectingViewSystem?.ForceShowUI(true);
        StartCoroutine(CreateUser(() =>
        {
            Binder.ConnectingViewSystem?.ForceShowUI(false);
            CloseMenu();
            finishAction();
        }));
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Creates the account ("me.payoutId"); an error stays on this menu rather than going to the title.</summary>
    public IEnumerator CreateUser(Action finishAction)
    {
        new NewUserApi(_inputText?.Text ?? "")
            .SetIsErrorTitleBack(false)
            .SetSucceededAction(response =>
            {
                if (response is UserApiResponse { payload.token.Length: > 0 } created)
                {
                    StartCoroutine(SingInFirebase(created.payload.token, finishAction));
                    return;
                }

                // Without the custom token there is no account to sign in to.
                TamselDebug.LogError("me.payoutId answered without a sign-in token.");
                Binder.ConnectingViewSystem?.ForceShowUI(false);
            })
            .SetFailedAction(message =>
            {
                TamselDebug.LogError(message);
                Binder.ConnectingViewSystem?.ForceShowUI(false);
            })
            .Request();
        yield break;
    }

    public IEnumerator SingInFirebase(string customToken, Action finishAction)
    {
        if (App.Binder.DataCollection is { } data)
            data.authData.customToken = customToken;
        if (App.Binder.FirebaseAuth is { } auth)
            StartCoroutine(auth.CustomTokenLogin(finishAction));
        yield break;
    }

    protected override void OnCreated()
    {
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
        if (_inputText is not null)
            _inputText.CharacterLimit = NICKNAME_MAX_LENGTH;
        TypeInto(_inputText, _temporaryRegistrationButton);
    }
}
