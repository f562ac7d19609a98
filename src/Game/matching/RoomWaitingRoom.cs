using System.Globalization;
using App;
using AppPlayerView;
using CatRace.Engine;

namespace Matching;

/// <summary>
/// The waiting room of a private room: its code in large letters with the time it still lets players in, the
/// four places (each free one will be a computer runner), and for the owner the start button, which works once
/// a friend is in. Hidden during public matching.
/// </summary>
public sealed class RoomWaitingRoom : Behaviour
{
    public static readonly Words WaitingForFriends = new("Waiting for friends", "友だちを待っています");
    public static readonly Words WaitingForStart = new("Waiting for the host", "ホストの開始を待っています");
    public static readonly Words FreePlace = new("computer runner", "CPU");
    public static readonly Words HostMark = new(" (host)", "（ホスト）");
    public static readonly Words Starting = new("Starting…", "まもなく開始…");

    /// <summary>Set in the scene data: the panel shown in a room.</summary>
    public GameObject? panel;
    public Text? caption;
    /// <summary>The caption and its dots, which move down under the code.</summary>
    public Graphic[] captionParts = [];
    public Text? codeText;
    public Text? validText;
    public Text? hintText;
    public Text[] memberTexts = [];
    public Button? startButton;
    public Button? leaveButton;
    /// <summary>The cats on the stage: one per player in the room.</summary>
    public MatchingAnimation? stage;

    /// <summary>How far the caption moves down to make room for the code above it.</summary>
    private const float CAPTION_DROP = -70f;

    private MatchingManager? manager;
    private RoomTicket? ticket;
    private float remaining;
    private int lastShownSeconds = -1;
    private bool? isStartShown;
    private IReadOnlyList<RoomMemberView> members = [];

    /// <summary>The room's code while the waiting room is open.</summary>
    public string? Code => ticket?.Code;

    public IReadOnlyList<RoomMemberView> Members => members;

    /// <summary>The owner may start: a friend is in and the start was not asked for yet.</summary>
    public bool CanStart => ticket is { IsOwner: true } && members.Count >= 2 && manager is { IsRoomStartRequested: false, IsConnectEnd: false };

    public void Open(RoomTicket room, MatchingManager owner)
    {
        ticket = room;
        manager = owner;
        remaining = room.ExpiresIn;
        panel?.SetActive(true);
        if (codeText is not null)
            codeText.Content = room.Code.Length == 6 ? room.Code[..3] + " " + room.Code[3..] : room.Code;
        if (caption is not null)
            LocalizedText.Bind(caption, room.IsOwner ? WaitingForFriends : WaitingForStart);
        // Below the code, over the cats.
        foreach (var part in captionParts)
            part.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, CAPTION_DROP);
        startButton?.GameObject.SetActive(room.IsOwner);
        startButton?.OnClick.AddListener(OnClickStart);
        leaveButton?.OnClick.AddListener(OnClickLeave);
        MatchingManager.OnSuccessMatching += OnRaceFound;
        ShowMembers([]);
    }

    protected override void OnDestroy() => MatchingManager.OnSuccessMatching -= OnRaceFound;

    public void ShowMembers(IReadOnlyList<RoomMemberView> shown)
    {
        members = shown;
        stage?.ShowPlayers(shown.Count);
        for (int i = 0; i < memberTexts.Length; i++)
        {
            var text = memberTexts[i];
            if (i < shown.Count)
            {
                var member = shown[i];
                LocalizedText.Bind(text, member.Nickname, _ => member.IsOwner ? member.Nickname + HostMark.Current : member.Nickname);
                text.Color = UiPalette.Brown;
            }
            else
            {
                LocalizedText.Bind(text, FreePlace);
                text.Color = UiPalette.PanelEdge;
            }
        }
        RefreshStart();
    }

    public void OnClickStart()
    {
        if (!CanStart)
            return;
        manager?.StartRoomRace();
        if (hintText is not null)
            LocalizedText.Bind(hintText, Starting);
        RefreshStart();
    }

    public void OnClickLeave() => manager?.LeaveRoom();

    protected override void Update()
    {
        if (ticket is null)
            return;
        remaining = MathF.Max(0f, remaining - Time.UnscaledDeltaTime);
        int seconds = (int)MathF.Ceiling(remaining);
        if (seconds != lastShownSeconds && validText is not null)
        {
            lastShownSeconds = seconds;
            string clock = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
            LocalizedText.Bind(validText, new Words("Valid for " + clock, "有効期限 あと" + clock));
        }
        RefreshStart();
    }

    private void RefreshStart()
    {
        bool startable = CanStart;
        if (startButton is null || startable == isStartShown)
            return;
        isStartShown = startable;
        startButton.Interactable = startable;
    }

    private void OnRaceFound()
    {
        if (hintText is not null)
            LocalizedText.Bind(hintText, new Words("Get ready!", "レース開始！"));
        if (leaveButton is not null)
            leaveButton.Interactable = false;
        RefreshStart();
    }
}
