using System.Collections;
using Api;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>"Watch": the races running now, one button each, and a refresh; a race picked is watched at once.</summary>
public sealed class WatchMenu : Menu
{
    public List<Button> _raceButtons = new();
    public Text? _emptyNote;
    public Button? _refreshButton;

    private readonly List<LiveRaceEntry> shown = new();

    /// <summary>The races listed now, in the order of their buttons.</summary>
    public IReadOnlyList<LiveRaceEntry> Shown => shown;

    /// <summary>Lists <paramref name="races"/>, as many as there are buttons.</summary>
    public void Show(IReadOnlyList<LiveRaceEntry> races)
    {
        shown.Clear();
        shown.AddRange(races.Take(_raceButtons.Count));
        for (int i = 0; i < _raceButtons.Count; i++)
        {
            var button = _raceButtons[i];
            button.GameObject.SetActive(i < shown.Count);
            if (i < shown.Count && button.GetComponentInChildren<Text>() is { } label)
                label.Content = WatchFlow.Describe(shown[i], Time.UtcNow);
        }
        _emptyNote?.GameObject.SetActive(shown.Count == 0);
    }

    public void OnClickRace(int index)
    {
        if (index >= 0 && index < shown.Count)
            WatchFlow.Watch(shown[index]);
    }

    public void OnClickRefresh() => WatchFlow.ShowList();

    protected override void OnCreated()
    {
        for (int i = 0; i < _raceButtons.Count; i++)
        {
            int index = i;
            _raceButtons[i].ApplyPositiveAttribute(() => OnClickRace(index), GameObject);
        }
        _refreshButton?.ApplyPositiveAttribute(OnClickRefresh, GameObject);
        OverwriteCloseButtonSettings(CloseMenu, SoundResource.SE.Cancel);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        Show(parameter as IReadOnlyList<LiveRaceEntry> ?? []);
        yield break;
    }
}
