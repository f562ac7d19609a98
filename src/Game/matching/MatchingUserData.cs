using System.Globalization;
using App;
using GameScene;

namespace Matching;

/// <summary>
/// The roster of one race. Every client numbers the same user keys the same way, so player numbers
/// identify runners across devices.
/// </summary>
public sealed class MatchingUserData
{
    public const int RaceCapacity = 4;
    public const string NpcUserKey = "z";

    public List<User> Users = new();
    public string MatchingId = "";

    public DateTime GameStartTime { get; set; }

    public bool IsSinglePlay { get; set; }

    public void RefreshUser() => Users = new List<User>();

    public void AddNewUser(string userKey)
    {
        if (Users.Exists(u => u.UserKey == userKey))
            return;
        Users.Add(new User { UserKey = userKey, SyncProgress = SyncProgress.None });
    }

    public void SetOwn(string ownUserKey)
    {
        foreach (var user in Users)
            user.IsOwn = user.UserKey == ownUserKey;
    }

    public User? GetOwnUser() => Users.Find(u => u.IsOwn);

    /// <summary>Numbers the users by key (the first is the host) and fills the race with computer runners.</summary>
    public void NumberingUser()
    {
        Users.Sort((a, b) => string.CompareOrdinal(a.UserKey, b.UserKey));
        for (int i = 0; i < Users.Count; i++)
        {
            Users[i].PlayerNo = i + 1;
            Users[i].IsHost = i == 0;
        }
        AddNpcUser();
    }

    /// <summary>Adds computer runners up to the capacity; only the host's device drives them.</summary>
    public void AddNpcUser()
    {
        if (Users.Count >= RaceCapacity)
            return;

        bool ownIsHost = GetOwnUser()?.IsHost ?? false;
        while (Users.Count < RaceCapacity)
        {
            Users.Add(new User
            {
                UserKey = NpcUserKey,
                SyncProgress = SyncProgress.None,
                PlayerNo = Users.Count + 1,
                IsNpc = true,
                IsHostNpc = ownIsHost,
            });
        }
    }

    public User? FindUserForPlayerNo(int playerNo) => Users.Find(u => u.PlayerNo == playerNo);

    /// <summary>Raises the user's progress; progress never goes down here.</summary>
    public void SetProgress(int playerNo, SyncProgress progress)
    {
        if (FindUserForPlayerNo(playerNo) is { } user && progress > user.SyncProgress)
            user.SyncProgress = progress;
    }

    public void SetProgressAll(SyncProgress progress)
    {
        foreach (var user in Users)
            user.SyncProgress = progress;
    }

    public void SetSpeedType(int playerNo, SpeedType type)
    {
        if (FindUserForPlayerNo(playerNo) is { } user)
            user.SpeedType = type;
    }

    public void SetSkinNo(int playerNo, int skinNo)
    {
        if (FindUserForPlayerNo(playerNo) is { } user)
            user.SkinNo = skinNo;
    }

    public bool IsAllUserSpeedTypeNotNone() => Users.TrueForAll(u => u.SpeedType != SpeedType.None);

    public bool IsAllUserCompletedSync() => Users.TrueForAll(u => u.IsNpc || u.SyncProgress == SyncProgress.CompletedSync);

    public bool IsAllUserGoal() => Users.TrueForAll(u => u.GoalTime != 0f);

    /// <summary>Standard competition ranking of the finished runners: ties share the better rank, the next is skipped.</summary>
    public void UpdateRank()
    {
        var finishers = Users.Where(u => u.GoalTime != 0f).OrderBy(u => u.GoalTime).ToList();
        for (int i = 0; i < finishers.Count; i++)
        {
            var user = finishers[i];
            int rank = i + 1;
            if (i > 0 && user.GoalTime == finishers[i - 1].GoalTime)
                rank = Users.FindLast(u => u.GoalTime == user.GoalTime && u.Rank != 0)?.Rank ?? rank;
            user.Rank = rank;
            TamselDebug.Log(string.Create(CultureInfo.InvariantCulture,
                $"{user.PlayerNo} / time {user.GoalTime} / rank {user.Rank}"));
        }
    }

    public void JudgeSinglePlay() => IsSinglePlay = Users.Count(u => u.IsHostNpc) == 3;
}
