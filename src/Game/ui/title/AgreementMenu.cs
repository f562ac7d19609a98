using System.Collections;
using Api;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The first launch's terms: read the terms of service or the privacy policy, go to the platform's own login,
/// or agree and register a nickname. After the account exists and the consent is recorded it closes and
/// runs <see cref="OnFinishedAgreement"/>.
/// </summary>
public sealed class AgreementMenu : Menu
{
    public Button? _termsOfServiceButton;
    public Button? _privacyPolicyButton;
    public Button? _zorvLoginButton;
    public Button? _agreementButton;

    /// <summary>Set by the title scene: what runs when the whole sequence has succeeded.</summary>
    public Action? OnFinishedAgreement;

    public void OnClickTermsOfService()
    {
        TitleWebPages.OpenDocument(WebUrl.Url.TermsOfService);
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnClickPrivacyPolicy()
    {
        TitleWebPages.OpenDocument(WebUrl.Url.PrivacyPolicy);
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>
    /// The menus outlive scenes: the card must close first, or it keeps covering the login scene and every
    /// further click only reloads that scene beneath it.
    /// </summary>
    public void OnClickZorvLogin()
    {
        if (Binder.MenuSystem?.ReturnToPreviousMenu() is null)
            return;
        TitleSound.Play(SoundResource.SE.OK);
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Login));
    }

    public void OnClickAgreement()
    {
        var menus = Binder.MenuSystem;
        if (menus?.TransitionToMenu<NicknameMenu>() is null)
            return;
        menus.GetMenu<NicknameMenu>()?.Init(() => StartCoroutine(AgreementConsent(OnConsented)));
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Records the consent with the new account's bearer token; on success runs <paramref name="finishAction"/>.</summary>
    public IEnumerator AgreementConsent(Action finishAction)
    {
        Binder.ConnectingViewSystem?.ForceShowUI(true);
        new ConsentApi()
            .SetSucceededAction(_ =>
            {
                Binder.ConnectingViewSystem?.ForceShowUI(false);
                finishAction();
            })
            .SetFailedAction(TamselDebug.LogError)
            .Request();
        yield break;
    }

    protected override void OnCreated()
    {
        Bind(_termsOfServiceButton, OnClickTermsOfService);
        Bind(_privacyPolicyButton, OnClickPrivacyPolicy);
        Bind(_zorvLoginButton, OnClickZorvLogin);
        Bind(_agreementButton, OnClickAgreement);
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
    }

    private void OnConsented()
    {
        if (OnFinishedAgreement is not { } finished)
            return;
        CloseMenu();
        finished();
    }

    private void Bind(Button? button, Action action)
    {
        if (button is not null)
            ButtonUtility.ApplyPositiveButton(button, action, GameObject);
    }
}
