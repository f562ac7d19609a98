namespace CatRace.Platform.Rooms;

/// <summary>Settings of "Platform:Rooms": private rooms that friends join with a code.</summary>
public sealed class RoomOptions
{
    public const string SectionName = "Platform:Rooms";

    /// <summary>How long a room's code lets players in after the room was made.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Most rooms one player may make within <see cref="CreationWindow"/>.</summary>
    public int MaxCreatedPerWindow { get; set; } = 10;

    public TimeSpan CreationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Wrong codes one player may try within <see cref="WrongCodeWindow"/> before joins are refused until it has passed.</summary>
    public int MaxWrongCodesPerWindow { get; set; } = 20;

    public TimeSpan WrongCodeWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a room is kept after its code expired (its code then reads as expired, not as wrong); then it is deleted.</summary>
    public TimeSpan KeepAfterExpiry { get; set; } = TimeSpan.FromDays(1);

    /// <summary>How often the matcher looks for rooms whose owner started the race or whose code has expired.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(250);
}
