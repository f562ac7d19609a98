using App;

namespace Matching;

/// <summary>What a player reads about private rooms, in both languages.</summary>
public static class RoomTexts
{
    public static readonly Words NotFound = new(
        "No room has this code. Check it with your friend and try again.",
        "このコードのルームはありません。友だちにコードを確かめて、もう一度入力してください。");

    public static readonly Words Expired = new(
        "This room's code has expired. Ask your friend to make a new room.",
        "このルームのコードは期限が切れました。友だちに新しいルームを作ってもらってください。");

    public static readonly Words Full = new(
        "This room is full, or its race has already started.",
        "このルームは満員か、すでにレースが始まっています。");

    public static readonly Words HostLeft = new(
        "The host has left the room.",
        "ホストがルームから退出しました。");

    public static readonly Words NotReady = new(
        "A race needs at least two players in the room.",
        "レースを始めるには、ルームに2人以上必要です。");

    public static readonly Words TooMany = new(
        "You have made many rooms in a short time. Please wait a while before making another.",
        "短い時間にたくさんのルームを作りました。しばらくしてからもう一度お試しください。");

    public static readonly Words TooManyWrongCodes = new(
        "Too many wrong codes. Please wait a few minutes and try again.",
        "まちがったコードが多すぎます。数分待ってからもう一度お試しください。");

    public static readonly Words Malformed = new(
        "A room code has 6 letters and digits.",
        "ルームコードは英数字6文字です。");

    public static readonly Words EnterCode = new(
        "Type the room code your friend gave you.",
        "友だちから聞いたルームコードを入力してください。");

    /// <summary>The text for a refusal of the room endpoints, by its status; null for any other status.</summary>
    public static Words? ForStatus(string status) => status switch
    {
        "room_not_found" => NotFound,
        "room_expired" => Expired,
        "room_full" => Full,
        "room_not_ready" => NotReady,
        "too_many_rooms" => TooMany,
        "too_many_attempts" => TooManyWrongCodes,
        "invalid_parameter" => Malformed,
        _ => (Words?)null,
    };

    /// <summary>The text for the broker's "error" of a room's wait; null for an error that is not a room's.</summary>
    public static Words? ForBrokerError(string? error) => error switch
    {
        "room_expired" => Expired,
        "room_full" => Full,
        "room_closed" => HostLeft,
        _ => (Words?)null,
    };
}
