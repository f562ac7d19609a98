/*
 * Builds the card's controls in code and hands the row buttons, the note and the refresh button to
 * the WatchMenu component through its fields. Build only lays them out: rows start with blank
 * captions, and no race data or click handler is set here.
 */
using System.Numerics;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The "Watch" card: up to five running races, a note when there are none, and a refresh.</summary>
internal static class WatchMenuTemplate
{
    public const int ROWS = 5;

    private static readonly Vector2 Top = new(0.5f, 1f);

    public static GameObject Build()
    {
        var menu = TitleKit.CardMenu<WatchMenu>(TitleKit.L("Watch a race", "レースを観戦"), 40, 240, 280, out var root, out var content);

        var hint = UiKit.Label(content.Transform, "Hint", TitleKit.L(
            "Races running now. Pick one to watch.",
            "いま行われているレースです。選んで観戦しよう。"), 28, UiPalette.BrownSoft);
        hint.RectTransform.Place(Top, new Vector2(600, 70), new Vector2(0, -150));

        // Each row is 92 high and steps down 108, leaving a gap of 16: y runs from -230 for Race1
        // to -662 for Race5.
        for (int i = 0; i < ROWS; i++)
        {
            var row = TitleKit.QuietButton(content.Transform, "Race" + (i + 1), "", Top, new Vector2(600, 92), new Vector2(0, -230 - i * 108), 26);
            if (row.GetComponentInChildren<Text>() is { } label)
                label.Wrap = false;
            menu._raceButtons.Add(row);
        }

        // The note lies over the rows' area, so showing both together would overlap them.
        var empty = UiKit.Label(content.Transform, "EmptyNote", WatchFlow.NoneRunning, 32, UiPalette.Brown, FontStyle.Bold);
        empty.RectTransform.Place(Top, new Vector2(560, 160), new Vector2(0, -330));
        menu._emptyNote = empty;

        menu._refreshButton = TitleKit.Button(content.Transform, "RefreshButton", TitleKit.L("Refresh", "更新"), UiPalette.Teal, UiPalette.TealDeep,
            new Vector2(0.5f, 0f), new Vector2(360, 100), new Vector2(0, 50), 40);
        return root;
    }
}
