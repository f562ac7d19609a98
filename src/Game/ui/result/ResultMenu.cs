using System.Collections;
using System.Numerics;
using App;
using CatRace.Engine;
using ZORV.Advertisement;

namespace AppPlayerView;

/// <summary>
/// The result over the race scene: the local player's rank as a picture, the rectangle banner, and home,
/// retry and sugoroku. Home and retry show an interstitial first and change scene once it has closed.
/// </summary>
public sealed class ResultMenu : Menu
{
    public Button? _homeButton;
    public Button? _retryButton;
    public Button? _sugorokuButton;
    /// <summary>Plays the race just run again, from the replay saved of it.</summary>
    public Button? _replayButton;
    public Image? _rankImage;
    public ResultStandingsPanel? _standingsPanel;

    /// <summary>The picture of rank 1 at index 0, rank 2 at index 1, and so on.</summary>
    public Sprite[] _rankSprites = [];

    private bool isButtonClicked;

    public bool IsButtonClicked => isButtonClicked;

    /// <summary>The rank shown by the last opening (0 when the roster had none).</summary>
    public int ShownRank { get; private set; }

    /// <summary>Enter on the desktop goes home, the way back every player takes.</summary>
    public override Button? DefaultButton => _homeButton;

    public void OnClickHome() => Leave(ConfigScene.Scene.Title);

    public void OnClickRetry() => Leave(ConfigScene.Scene.Matching);

    public void OnClickSugoroku()
    {
        var format = new WebViewMenu.MenuFormat(MenuSize.FULL, "", WebUrl.Url.Sugoroku, "", null, 0, 0, 0, OnLoaded);
        Binder.MenuSystem?.TransitionToMenu<CommonWebView>(format);
        PlaySe(SoundResource.SE.OK);
    }

    /// <summary>The race just run, again: its replay in the viewer (there is none when it could not be saved).</summary>
    public void OnClickReplay()
    {
        if (isButtonClicked || GameScene.RaceRecorder.LastSaved is not { } replay)
            return;
        isButtonClicked = true;
        PlaySe(SoundResource.SE.OK);
        Ads?.DestoryBanner();
        CloseMenu();
        GameScene.ReplayPlayback.PlayFile(replay);
    }

    /// <summary>A closing page closes the web page; a page of the web application gets the credentials.</summary>
    public void OnLoaded(string url) => PlatformPageHandler.OnLoaded(url);

    public void ShowResultAd(Action iAction)
    {
        if (Ads is { } ads)
            ads.ShowInterstitialButtonClicked(iAction);
        else
            iAction();
    }

    protected override void OnCreated()
    {
        if (_homeButton is not null)
            ButtonUtility.ApplyPositiveButton(_homeButton, OnClickHome, GameObject);
        if (_retryButton is not null)
            ButtonUtility.ApplyPositiveButton(_retryButton, OnClickRetry, GameObject);
        if (_sugorokuButton is not null)
            ButtonUtility.ApplyPositiveButton(_sugorokuButton, OnClickSugoroku, GameObject);
        if (_replayButton is not null)
            ButtonUtility.ApplyPositiveButton(_replayButton, OnClickReplay, GameObject);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        Ads?.RequestBannerLarge();
        isButtonClicked = false;
        if (_replayButton is not null)
            _replayButton.Interactable = GameScene.RaceRecorder.LastSaved is not null;
        var users = GameScene.Binder.MatchingUserData;
        ShowRank(users?.GetOwnUser()?.Rank ?? 0);
        _standingsPanel?.Show(GameScene.RaceStandings.Current ?? (users is null ? null : GameScene.RaceStandings.FromRoster(users)), users);
        AnalyticsTracker.TrackEvent(new AnalyticsEvent(AnalyticsTracker.Options.ResultEventToken));
        yield return base.OnPreShowRoutine(parameter);
    }

    protected override IEnumerator OnHideRoutine(object? parameter)
    {
        App.Binder.SoundSystem?.UnPause();
        Ads?.RequestBannerSmall();
        _standingsPanel?.Release();
        yield return base.OnHideRoutine(parameter);
    }

    private void ShowRank(int rank)
    {
        ShownRank = rank;
        if (_rankImage is null)
            return;
        // A rank without a picture (an unjudged race never gets here) shows none rather than failing.
        var sprite = rank >= 1 && rank <= _rankSprites.Length ? _rankSprites[rank - 1] : null;
        _rankImage.Sprite = sprite;
        _rankImage.Enabled = sprite is not null;
        if (sprite is not null)
            _rankImage.RectTransform.SizeDelta = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
    }

    private void Leave(ConfigScene.Scene scene)
    {
        if (isButtonClicked)
            return;
        isButtonClicked = true;
        PlaySe(SoundResource.SE.OK);
        Ads?.DestoryBanner();
        ShowResultAd(() =>
        {
            CloseMenu();
            SceneManager.LoadSceneAsync(ConfigScene.GetName(scene));
        });
    }

    private static AdvertisementSystem? Ads => Binder.AdvertisementSystem;

    private static void PlaySe(SoundResource.SE se) => App.Binder.SoundSystem?.SeController.PlaySe(se);
}
