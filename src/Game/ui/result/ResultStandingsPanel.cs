using System.Globalization;
using System.Text;
using App;
using CatRace.Engine;
using GameScene;
using Matching;

namespace AppPlayerView;

/// <summary>
/// The result's standings: every runner with its rank ("—" when not judged), name, cat and goal time to the
/// hundredth, the player's own row highlighted. Late goal times fill in as they arrive; until every runner has
/// one the panel says the order is provisional. The ranks shown are the judged ones and never change here.
/// </summary>
public sealed class ResultStandingsPanel : Behaviour
{
    public const int NAME_MAX_LENGTH = 14;
    public const string NOT_JUDGED = "—";

    public static readonly Words ComputerName = new("Computer", "コンピューター");
    public static readonly Words YouName = new("You", "あなた");
    public static readonly Words ProvisionalNote = new("Provisional: waiting for every finish time", "暫定：全員のゴールタイムを待っています");
    public static readonly Words FinalNote = new("Final standings", "確定順位");

    public List<Row> rows = new();
    public Text? note;
    public Color ownRowColor = Color.White;
    public Color otherRowColor = Color.White;

    private RaceStandings? standings;
    private MatchingUserData? roster;

    /// <summary>The standings shown now, or null.</summary>
    public RaceStandings? Standings => standings;

    /// <summary>Shows the standings and follows their changes until <see cref="Release"/>.</summary>
    public void Show(RaceStandings? shown, MatchingUserData? users)
    {
        Release();
        standings = shown;
        roster = users;
        if (standings is not null)
            standings.Changed += Refresh;
        Language.Changed += Refresh;
        Refresh();
    }

    public void Release()
    {
        if (standings is not null)
            standings.Changed -= Refresh;
        Language.Changed -= Refresh;
        standings = null;
    }

    /// <summary>A runner's name as the panel shows it: computer runners as such, the player's own marked.</summary>
    public static string DisplayName(User? user, int playerNo)
    {
        if (user is null)
            return "#" + playerNo.ToString(CultureInfo.InvariantCulture);
        if (user.IsNpc)
            return ComputerName.Current;
        string name = Clean(user.Nickname);
        if (user.IsOwn)
            return name.Length == 0 ? YouName.Current : $"{name} ({YouName.Current})";
        return name.Length == 0 ? "#" + playerNo.ToString(CultureInfo.InvariantCulture) : name;
    }

    /// <summary>Goal time on the race clock to the hundredth, or "—".</summary>
    public static string FormatTime(float? seconds) =>
        seconds is { } s ? s.ToString("0.00", CultureInfo.InvariantCulture) + (Language.CurrentLanguage == Language.LanguageType.JA ? " 秒" : " s") : NOT_JUDGED;

    protected override void OnDisable() => Release();

    private void Refresh()
    {
        var shown = standings?.Rows ?? [];
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= shown.Count)
            {
                row.root?.SetActive(false);
                continue;
            }

            var entry = shown[i];
            var user = roster?.FindUserForPlayerNo(entry.PlayerNo);
            row.root?.SetActive(true);
            if (row.background is not null)
                row.background.Color = user is { IsOwn: true } ? ownRowColor : otherRowColor;
            if (row.rank is not null)
                row.rank.Content = entry.Rank > 0 ? entry.Rank.ToString(CultureInfo.InvariantCulture) : NOT_JUDGED;
            if (row.name is not null)
                row.name.Content = DisplayName(user, entry.PlayerNo);
            if (row.time is not null)
                row.time.Content = FormatTime(entry.GoalTime) + (entry.Provisional ? "*" : "");
            if (row.cat is not null)
            {
                int skin = PlayerManager.Instance?.GetPlayerByNo(entry.PlayerNo)?.SkinNo ?? user?.SkinNo ?? 0;
                var icon = skin > 0 ? ResourceUtil.LoadSafe<Sprite>(MinimapPlayerIcon.ICON_PATH + skin.ToString(CultureInfo.InvariantCulture)) : null;
                row.cat.Sprite = icon;
                row.cat.Enabled = icon is not null;
            }
        }

        if (note is not null)
            note.Content = standings is null ? "" : standings.IsProvisional ? ProvisionalNote.Current : FinalNote.Current;
    }

    /// <summary>A nickname fit for one line: control characters dropped, cut to <see cref="NAME_MAX_LENGTH"/> letters.</summary>
    private static string Clean(string nickname)
    {
        var text = new StringBuilder();
        foreach (var rune in nickname.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                continue;
            if (text.Length >= NAME_MAX_LENGTH)
                return text.ToString().TrimEnd() + "…";
            text.Append(rune.ToString());
        }

        return text.ToString().Trim();
    }

    /// <summary>One row's widgets.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Image? background;
        public Text? rank;
        public Image? cat;
        public Text? name;
        public Text? time;
    }
}
