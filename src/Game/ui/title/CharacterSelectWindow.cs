using System.Collections;
using System.Globalization;
using App;
using CatRace.Engine;
using GameScene;

namespace AppPlayerView;

/// <summary>
/// The title's panel: a turning preview of the player's cat with arrows through the nine skins, one button
/// per speed type, game start, settings and the sugoroku page. The choices are kept in the preferences, so
/// they outlive a restart, and are read when a race is prepared.
/// </summary>
public sealed class CharacterSelectWindow : Behaviour
{
    public const int CHARACTER_SKIN_MAX = 9;
    private const float MUSIC_RESTART_DELAY = 2f;

    private static SpeedType selectSpeedType = SpeedType.Normal;
    private static int selectCharacterSkinNo = 1;
    private static bool isRestored;

    /// <summary>The preview model whose coat shows the skin.</summary>
    public CatBody? _catModel;
    public Text? selectText;
    /// <summary>The preview's runner, which plays the standby poses.</summary>
    public BasePlayer? _catModelAnimator;
    /// <summary>One per speed type; index = speed type − 1.</summary>
    public Image[] _speedTypeButtons = [];

    /// <summary>The face of a speed type not chosen: grey, but light enough for its texts to stay readable.</summary>
    public static readonly Color UnselectedSpeedTypeColor = Color.FromHex("#DCD5CA");

    /// <summary>The texts on a speed type not chosen: dark on the light grey (contrast above 4.5 : 1).</summary>
    public static readonly Color UnselectedSpeedTypeText = Color.FromHex("#4A2C1A");

    private readonly Dictionary<Text, Color> chosenTextColors = new();
    private bool isGameStarted;

    public static SpeedType SelectSpeedType => selectSpeedType;

    public static int SelectCharacterSkinNo => selectCharacterSkinNo;

    /// <summary>Sets the selection without the panel (tests, and the defaults of a new run).</summary>
    internal static void Select(SpeedType speedType, int skinNo)
    {
        selectSpeedType = speedType;
        selectCharacterSkinNo = skinNo;
        isRestored = true;
    }

    /// <summary>The choices of the last run, once per run; a stored value out of range leaves the default.</summary>
    private static void RestoreSelection()
    {
        if (isRestored)
            return;
        isRestored = true;
        int type = EncryptedPlayerPrefs.GetInt(PreferenceKeys.SpeedType, (int)SpeedType.Normal);
        if (type >= (int)SpeedType.Normal && type <= (int)SpeedType.LateSpeedStar)
            selectSpeedType = (SpeedType)type;
        int skin = EncryptedPlayerPrefs.GetInt(PreferenceKeys.SkinNo, 1);
        if (skin >= 1 && skin <= CHARACTER_SKIN_MAX)
            selectCharacterSkinNo = skin;
    }

    public bool IsGameStarted => isGameStarted;

    public void OnClickType(int type)
    {
        ChangeSpeedType((SpeedType)type);
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.SpeedType, (int)selectSpeedType);
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Steps through the skins, wrapping from 9 to 1 and from 1 to 9.</summary>
    public void OnClickCatSelectArrow(int value)
    {
        selectCharacterSkinNo += value;
        if (selectCharacterSkinNo <= 0)
            selectCharacterSkinNo = CHARACTER_SKIN_MAX;
        else if (selectCharacterSkinNo > CHARACTER_SKIN_MAX)
            selectCharacterSkinNo = 1;
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.SkinNo, selectCharacterSkinNo);
        SetSkin();
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnClickGameStart()
    {
        if (IsBlocked() || !IsOnline())
            return;
        StartMatchingScene();
    }

    /// <summary>"Race a friend": the room menu, where a room is made or a friend's code typed.</summary>
    public void OnClickRaceAFriend()
    {
        if (IsBlocked() || !IsOnline())
            return;
        Binder.MenuSystem?.TransitionToMenu<RoomMenu>();
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>"Watch": the races running now, to pick one to watch.</summary>
    public void OnClickWatch()
    {
        if (IsBlocked() || !IsOnline())
            return;
        WatchFlow.ShowList();
        TitleSound.Play(SoundResource.SE.OK);
    }

    /// <summary>Leaves the title for the matching scene, with the start's sound and a pause of the music.</summary>
    public void StartMatchingScene()
    {
        if (isGameStarted)
            return;
        isGameStarted = true;
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Matching));
        TitleSound.Play(SoundResource.SE.BattleStart);
        App.Binder.SoundSystem?.BgmController.Pause();
        RoutineHandler.StartStaticRoutine(RestartMusic());
    }

    /// <summary>False, with the dialog that says so, when the device has no network.</summary>
    private static bool IsOnline()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(CommonMessageMenu.MakeMenuFormat(
                MenuSize.Minimum,
                ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.ConnectionFailed),
                ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError),
                null,
                TextAnchor.MiddleCenter));
            return false;
        }
        return true;
    }

    public void OnClickSetting()
    {
        if (IsBlocked())
            return;
        Binder.MenuSystem?.TransitionToMenu<SettingMenu>();
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnClickSugoroku()
    {
        if (IsBlocked())
            return;
        TitleWebPages.OpenWebView(WebUrl.Url.Sugoroku, OnLoaded);
        TitleSound.Play(SoundResource.SE.OK);
    }

    public void OnLoaded(string url) => PlatformPageHandler.OnLoaded(url);

    protected override void Start()
    {
        RestoreSelection();
        SetSkin();
        ChangeSpeedType(selectSpeedType);
        _catModelAnimator?.StartStandby();
    }

    private bool IsBlocked() => isGameStarted || RoomFlow.IsRequesting || Binder.MenuSystem is { IsShowMenu: true };

    /// <summary>The desktop's keys on the bare title: Enter starts, Left and Right turn through the skins.</summary>
    protected override void Update()
    {
        if (IsBlocked() || Binder.ModalMenuSystem?.CurrentModalMenu is not null || EventSystem.Focused is not null
            || Binder.ConnectingViewSystem is { } connecting && connecting.IsPause())
            return;
        if (Input.TakeKeyDown(Key.Enter))
            OnClickGameStart();
        else if (Input.GetKeyDown(Key.Left))
            OnClickCatSelectArrow(-1);
        else if (Input.GetKeyDown(Key.Right))
            OnClickCatSelectArrow(1);
    }

    private void SetSkin()
    {
        if (_catModel is not null && ResourceUtil.LoadSafe<CatSkin>(string.Format(CultureInfo.InvariantCulture, BasePlayer.SKIN_PATH_FORMAT, selectCharacterSkinNo)) is { } skin)
        {
            _catModel.Skin = skin;
        }
    }

    private void ChangeSpeedType(SpeedType type)
    {
        int index = (int)type - 1;
        for (int i = 0; i < _speedTypeButtons.Length; i++)
        {
            bool chosen = i == index;
            _speedTypeButtons[i].Color = chosen ? Color.White : UnselectedSpeedTypeColor;
            foreach (var text in _speedTypeButtons[i].GetComponentsInChildren<Text>())
            {
                // The template's colours are the chosen look; they are remembered the first time through.
                chosenTextColors.TryAdd(text, text.Color);
                text.Color = chosen ? chosenTextColors[text] : UnselectedSpeedTypeText;
            }
        }
        selectSpeedType = type;
    }

    private static IEnumerator RestartMusic()
    {
        yield return new WaitForSeconds(MUSIC_RESTART_DELAY);
        App.Binder.SoundSystem?.BgmController.PlayBgm(SoundResource.BGM.MainBgm);
    }

    /// <summary>Back to the choices of a fresh start of the application.</summary>
    internal static void ResetSelection()
    {
        selectSpeedType = SpeedType.Normal;
        selectCharacterSkinNo = 1;
        isRestored = false;
    }
}
