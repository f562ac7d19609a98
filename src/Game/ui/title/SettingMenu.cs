using System.Collections;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// Settings: sound and vibration switches (kept in the enciphered preferences), the legal documents, the
/// contact and help pages, the platform's account pages and the tutorial.
/// </summary>
public sealed class SettingMenu : Menu
{
    public const string SAVE_KEY_SOUND_FLAG = PreferenceKeys.KeySoundFlag;
    public const string SAVE_KEY_VIBRATE_FLAG = PreferenceKeys.KeyVibrateFlag;
    public const float MUSIC_VOLUME = 0.5f;
    public const long VIBRATION_MILLISECONDS = 50;

    public Button? _termsOfServiceButton;
    public Button? _privacyPolicyButton;
    public Button? _howToPlayButtonButton;
    public Button? _contactButton;
    public Button? _zorvHelpButton;
    public Button? _zorvSubscribeButton;
    public Button? _zorvProfileButton;
    public Button? _prizeExchangeButton;
    public Button? _prizeHistoriesButton;
    public Button? _zorvUnsubscribeButton;

    /// <summary>[0] the on button, [1] the off button.</summary>
    public Image[] _soundButtons = [];

    /// <summary>[0] the on button, [1] the off button.</summary>
    public Image[] _vibrationButtons = [];

    /// <summary>[0] English, [1] Japanese.</summary>
    public Image[] _languageButtons = [];

    public void OnClickSoundButton(bool iFlg)
    {
        ApplySoundFlag(iFlg);
        ChangeFlg(_soundButtons, iFlg);
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Sound on or off everywhere, kept for the next start: effects check the flag, the music is turned down to nothing.</summary>
    public static void ApplySoundFlag(bool on)
    {
        EncryptedPlayerPrefs.SetBool(SAVE_KEY_SOUND_FLAG, on);
        App.Binder.SoundSystem?.BgmController.SetVolume(on ? MUSIC_VOLUME : 0f);
    }

    /// <summary>Every text on screen changes at once; the choice is kept for the next start.</summary>
    public void OnClickLanguageButton(Language.LanguageType language)
    {
        Language.Choose(language);
        ChangeFlg(_languageButtons, language == Language.LanguageType.EN);
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnClickVibrationButton(bool iFlg)
    {
        EncryptedPlayerPrefs.SetBool(SAVE_KEY_VIBRATE_FLAG, iFlg);
        ChangeFlg(_vibrationButtons, iFlg);
        if (iFlg)
            AndroidVibrationUtility.Vibrate(VIBRATION_MILLISECONDS);
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Greys every image, then lights the current choice: [0] when on, [1] when off.</summary>
    public static void ChangeFlg(Image[] images, bool iFlg)
    {
        foreach (var image in images)
            image.Color = ConfigUi.DisableButtonColor;
        int lit = iFlg ? 0 : 1;
        if (lit < images.Length)
            images[lit].Color = Color.White;
    }

    public void OnClickTermsOfService() => OpenDocument(WebUrl.Url.TermsOfService);

    public void OnClickPrivacyPolicy() => OpenDocument(WebUrl.Url.PrivacyPolicy);

    public void OnClickContact() => OpenDocument(WebUrl.Url.Contact);

    public void OnClickZorvHelp() => OpenDocument(WebUrl.Url.ZorvHelp);

    public void OnClickSubscribe() => OpenWebView(WebUrl.Url.ZorvSubscribe);

    public void OnClickProfile() => OpenWebView(WebUrl.Url.ZorvProfile);

    public void OnClickPrizeExchange() => OpenWebView(WebUrl.Url.ZorvPrizeExchange);

    public void OnClickPrizeHistories() => OpenWebView(WebUrl.Url.ZorvPrizeHistories);

    public void OnClickUnsubscribe() => OpenWebView(WebUrl.Url.ZorvUnsubscribe);

    /// <summary>The tutorial replaces the settings rather than covering them.</summary>
    public void OnClickTutorial()
    {
        CloseMenu();
        StartCoroutine(OpenTutorialAfterClosing());
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnLoaded(string url) => PlatformPageHandler.OnLoaded(url);

    protected override void OnCreated()
    {
        Button?[] links =
        [
            _termsOfServiceButton, _privacyPolicyButton, _contactButton, _zorvHelpButton, _zorvSubscribeButton,
            _zorvProfileButton, _prizeExchangeButton, _prizeHistoriesButton, _zorvUnsubscribeButton, _howToPlayButtonButton,
        ];
        Action[] actions =
        [
            OnClickTermsOfService, OnClickPrivacyPolicy, OnClickContact, OnClickZorvHelp, OnClickSubscribe,
            OnClickProfile, OnClickPrizeExchange, OnClickPrizeHistories, OnClickUnsubscribe, OnClickTutorial,
        ];
        for (int i = 0; i < links.Length; i++)
            links[i]?.ApplyPositiveAttribute(actions[i], GameObject);
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        ChangeFlg(_soundButtons, EncryptedPlayerPrefs.GetBool(SAVE_KEY_SOUND_FLAG, true));
        ChangeFlg(_vibrationButtons, EncryptedPlayerPrefs.GetBool(SAVE_KEY_VIBRATE_FLAG, true));
        ChangeFlg(_languageButtons, Language.CurrentLanguage == Language.LanguageType.EN);
        yield return base.OnPreShowRoutine(parameter);
    }

    private static void OpenDocument(WebUrl.Url page)
    {
        TitleWebPages.OpenDocument(page);
        TitleSound.Play(SoundResource.SE.OK);
    }

    private void OpenWebView(WebUrl.Url page)
    {
        TitleWebPages.OpenWebView(page, OnLoaded);
        TitleSound.Play(SoundResource.SE.OK);
    }

    private static IEnumerator OpenTutorialAfterClosing()
    {
        // The menu system refuses a new menu while the settings are still closing.
        while (Binder.MenuSystem is { InTransition: true })
            yield return null;
        Binder.MenuSystem?.TransitionToMenu<TutorialMenu>();
    }
}
