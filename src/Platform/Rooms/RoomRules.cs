using CatRace.Platform.Broker;

namespace CatRace.Platform.Rooms;

/// <summary>How many players a room holds, and how many its owner needs to start the race.</summary>
public static class RoomRules
{
    public const int MaxMembers = IMatchingLobby.RaceSize;

    public const int MinMembersToStart = 2;
}
