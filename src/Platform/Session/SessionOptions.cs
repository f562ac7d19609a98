using Microsoft.Extensions.Options;

namespace CatRace.Platform.Session;

/// <summary>Limits of the race session relay, bound from "Platform:Session".</summary>
public sealed class SessionOptions
{
    public const string SectionName = "Platform:Session";

    /// <summary>
    /// A Redis configuration ("host:6379,password=..."): relay nodes sharing it share their sessions, so the
    /// members of a race may sit on different nodes. Empty: this relay alone, in memory.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>
    /// How long a shared session's keys in Redis (seats, owner) outlive the last node that has a member of it;
    /// nodes renew them while they do, so a race of any length keeps them.
    /// </summary>
    public double RedisKeyLifetimeSeconds { get; set; } = 3600;

    /// <summary>
    /// Takes members that send no ID token, for peers that cannot sign in. Such a member may join as any free
    /// player number and act only for that runner (player 1 also for the runners no player holds).
    /// </summary>
    public bool AllowUnauthenticatedMembers { get; set; }

    /// <summary>
    /// Seconds a connection may hold no stream and send nothing (not even its preface) before it is closed; above the
    /// game's 150 s keepalive pings, so a client's connection between races stays.
    /// </summary>
    public double IdleConnectionSeconds { get; set; } = 200;

    /// <summary>Largest accepted action text, in UTF-8 bytes.</summary>
    public int MaxActionBytes { get; set; } = 64 * 1024;

    /// <summary>Most joined streams one session holds at a time.</summary>
    public int MaxMembers { get; set; } = 4;

    /// <summary>Longest accepted session id, in characters.</summary>
    public int MaxSessionIdLength { get; set; } = 64;

    /// <summary>Actions a member may have waiting for its stream before it is cut off.</summary>
    public int QueueCapacity { get; set; } = 512;

    /// <summary>Bytes a member may have waiting for its stream before it is cut off.</summary>
    public int QueueCapacityBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Seconds a cut-off member's last write may take before its stream is reset.</summary>
    public double CutOffGraceSeconds { get; set; } = 5;

    /// <summary>Upper bound of one stream message; the game client reads at most 4 MiB per message.</summary>
    public int MaxBatchBytes { get; set; } = 256 * 1024;

    /// <summary>Most spectators one session takes at a time; 0 takes none and keeps no record for them.</summary>
    public int MaxSpectators { get; set; } = 8;

    /// <summary>
    /// Bytes of a matched race's actions kept for spectators who come in late (a race of four sends well under
    /// 1 MiB); a race past it takes no more spectators.
    /// </summary>
    public long MaxSpectatorRecordBytes { get; set; } = 4 * 1024 * 1024;

    internal IEnumerable<string> Problems()
    {
        if (RedisKeyLifetimeSeconds is < 3 or > 30 * 24 * 3600)
        {
            yield return $"{nameof(RedisKeyLifetimeSeconds)} must be 3 to {30 * 24 * 3600}.";
        }

        if (MaxActionBytes < 2)
        {
            yield return $"{nameof(MaxActionBytes)} must be at least 2.";
        }

        if (MaxMembers is < 1 or > SessionRules.HighestPlayerNumber)
        {
            yield return $"{nameof(MaxMembers)} must be 1 to {SessionRules.HighestPlayerNumber}.";
        }

        if (MaxSessionIdLength < 1)
        {
            yield return $"{nameof(MaxSessionIdLength)} must be at least 1.";
        }

        if (QueueCapacity < 1)
        {
            yield return $"{nameof(QueueCapacity)} must be at least 1.";
        }

        if (QueueCapacityBytes < MaxActionBytes)
        {
            yield return $"{nameof(QueueCapacityBytes)} must be at least {nameof(MaxActionBytes)}.";
        }

        if (IdleConnectionSeconds is < 0.5 or > 86400)
        {
            yield return $"{nameof(IdleConnectionSeconds)} must be 0.5 to 86400.";
        }

        if (CutOffGraceSeconds is < 0 or > 3600)
        {
            yield return $"{nameof(CutOffGraceSeconds)} must be 0 to 3600.";
        }

        if (MaxBatchBytes < 2)
        {
            yield return $"{nameof(MaxBatchBytes)} must be at least 2.";
        }

        if (MaxSpectators is < 0 or > 1000)
        {
            yield return $"{nameof(MaxSpectators)} must be 0 to 1000.";
        }

        if (MaxSpectatorRecordBytes < MaxActionBytes)
        {
            yield return $"{nameof(MaxSpectatorRecordBytes)} must be at least {nameof(MaxActionBytes)}.";
        }
    }
}

/// <summary>Refuses to start with limits that cannot work, naming each one.</summary>
internal sealed class SessionOptionsValidator : IValidateOptions<SessionOptions>
{
    public ValidateOptionsResult Validate(string? name, SessionOptions options)
    {
        var problems = options.Problems().ToList();
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
