using System.Collections;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>
/// The race's pause menu (Esc, or the HUD's pause button): resume, sound on or off, and give up. Give up asks
/// once, then leaves the race as a lost connection would. An online race keeps running beneath it; a race
/// against computer runners only freezes its clock while the menu is up.
/// </summary>
public sealed class PauseMenu : Menu
{
    public static readonly Words GiveUpWords = new("Give up", "リタイア");
    public static readonly Words ConfirmWords = new("Really give up?", "本当にリタイアする？");
    public static readonly Words SoundOnWords = new("Sound: ON", "サウンド：オン");
    public static readonly Words SoundOffWords = new("Sound: OFF", "サウンド：オフ");

    public Button? _soundButton;
    public Text? _soundLabel;
    public Button? _giveUpButton;
    public Text? _giveUpLabel;

    private bool isAskingGiveUp;
    private bool isClockFrozen;

    /// <summary>Give up was tapped once and waits for the second tap.</summary>
    public bool IsAskingGiveUp => isAskingGiveUp;

    public bool IsClockFrozen => isClockFrozen;

    public void OnClickSound()
    {
        bool on = !EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true);
        SettingMenu.ApplySoundFlag(on);
        ShowSound(on);
        PlaySe(SoundResource.SE.OK);
    }

    public void OnClickGiveUp()
    {
        if (!isAskingGiveUp)
        {
            isAskingGiveUp = true;
            ShowGiveUp();
            PlaySe(SoundResource.SE.OK);
            return;
        }

        PlaySe(SoundResource.SE.Cancel);
        CloseMenu();
        FindObjectOfType<GameSceneManager>()?.GiveUp();
    }

    protected override void OnCreated()
    {
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
        if (_soundButton is not null)
            ButtonUtility.ApplyPositiveButton(_soundButton, OnClickSound, GameObject);
        if (_giveUpButton is not null)
            ButtonUtility.ApplyPositiveButton(_giveUpButton, OnClickGiveUp, GameObject);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        isAskingGiveUp = false;
        ShowGiveUp();
        ShowSound(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true));
        // Nobody else races a lone player: the race can wait for them.
        if (Binder.MatchingUserData is { IsSinglePlay: true })
        {
            Time.TimeScale = 0f;
            isClockFrozen = true;
        }
        yield return base.OnPreShowRoutine(parameter);
    }

    protected override IEnumerator OnHideRoutine(object? parameter)
    {
        Thaw();
        yield return base.OnHideRoutine(parameter);
    }

    protected override void OnDisable() => Thaw();

    private void Thaw()
    {
        if (!isClockFrozen)
            return;
        isClockFrozen = false;
        Time.TimeScale = 1f;
    }

    private void ShowSound(bool on)
    {
        if (_soundLabel is not null)
            LocalizedText.Bind(_soundLabel, on ? SoundOnWords : SoundOffWords);
    }

    private void ShowGiveUp()
    {
        if (_giveUpLabel is not null)
            LocalizedText.Bind(_giveUpLabel, isAskingGiveUp ? ConfirmWords : GiveUpWords);
    }

    private static void PlaySe(SoundResource.SE se) => App.Binder.SoundSystem?.SeController.PlaySe(se);
}
