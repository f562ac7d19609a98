using System.Text.Json;
using Api;
using App;
using CatRace.Engine;

namespace Matching;

/// <summary>
/// A private room's wait: the same broker entry and matching result as public matching, on a token bound to
/// the room, with the waiting room showing who is in and the owner's start button. The wait lasts as long as
/// the room's code, not the public 60 s.
/// </summary>
public sealed partial class MatchingManager
{
    /// <summary>How long past the code's expiry the wait goes on: the platform tells an expired room's members itself.</summary>
    public const float ROOM_WAIT_GRACE = 30f;

    private RoomTicket? room;
    private RoomWaitingRoom? waitingRoom;
    private bool isRoomStartRequested;

    /// <summary>The room this matching waits in, or null for public matching.</summary>
    public RoomTicket? Room => room;

    /// <summary>True once the owner asked the platform to start the race.</summary>
    public bool IsRoomStartRequested => isRoomStartRequested;

    private bool TryStartRoom()
    {
        if (RoomEntry.TakePending() is not { } ticket)
            return false;
        room = ticket;
        // The token is the player's current one: it is released like any matching token.
        EncryptedPlayerPrefs.SetBool(SAVE_KEY_MATCHING_TOKEN_FLAG, true);
        waitingRoom = FindObjectOfType<RoomWaitingRoom>();
        waitingRoom?.Open(ticket, this);
        StartMatching(ticket.MatchingToken, ticket.ExpiresIn + ROOM_WAIT_GRACE);
        return true;
    }

    /// <summary>The owner starts the race with the players in the room.</summary>
    public void StartRoomRace()
    {
        if (room is not { IsOwner: true } || isRoomStartRequested || isConnectEnd)
            return;
        isRoomStartRequested = true;
        new RoomStartApi(room.Code)
            .SetIsErrorTitleBack(false)
            .SetFailedAction(error =>
            {
                TamselDebug.LogError(error);
                isRoomStartRequested = false;
            })
            .Request();
    }

    /// <summary>Leaves the room: the token is released, so the others no longer count this player in.</summary>
    public void LeaveRoom()
    {
        if (room is null || isConnectEnd)
            return;
        isConnectEnd = true;
        FinishConnector();
        static void BackToTitle() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        new MatchingTokenDeleteApi()
            .SetIsErrorTitleBack(false)
            .SetSucceededAction(_ =>
            {
                CommonFunctions.ClearBattlePrefsData();
                BackToTitle();
            })
            .SetFailedAction(_ => BackToTitle())
            .Request();
    }

    /// <summary>Who is in the room, from the broker; true when the message was that (and nothing else is to be read in it).</summary>
    private bool TryTakeRoomStatus(string message)
    {
        if (room is null || !TryReadRoomStatus(message, out var members))
            return false;
        waitingRoom?.ShowMembers(members);
        return true;
    }

    /// <summary>The words for a room's refusal on the broker ("room_expired", "room_full"); null for any other reply.</summary>
    private string? RoomErrorMessage(string message)
    {
        if (room is null)
            return null;
        try
        {
            using var document = JsonDocument.Parse(message);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String
                && RoomTexts.ForBrokerError(error.GetString()) is { } words
                    ? words.Current
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Reads a room's member list: {"room_code": …, "room_members": [{"nickname": …, "owner": …}, …]}.</summary>
    internal static bool TryReadRoomStatus(string message, out List<RoomMemberView> members)
    {
        members = [];
        try
        {
            using var document = JsonDocument.Parse(message);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || root.TryGetProperty("matching_id", out _)
                || root.TryGetProperty("error", out _)
                || !root.TryGetProperty("room_members", out var list)
                || list.ValueKind != JsonValueKind.Array)
                return false;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("nickname", out var name) || name.ValueKind != JsonValueKind.String)
                    continue;
                bool owner = entry.TryGetProperty("owner", out var flag) && flag.ValueKind == JsonValueKind.True;
                members.Add(new RoomMemberView(name.GetString() ?? "", owner));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>One player waiting in a room, as the waiting room lists them.</summary>
public readonly record struct RoomMemberView(string Nickname, bool IsOwner);
