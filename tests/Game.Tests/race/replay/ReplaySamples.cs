/*
 * Builds a RaceReplay in memory for tests to use as sample data. One Random, seeded by the caller,
 * supplies first the frame lengths and then the commands, so adding or removing a draw changes
 * everything drawn after it. The runners are computed from their number alone, and the course
 * comes from the StageDataCreator asset, which must be loadable before the call.
 */
using System.Numerics;
using CatRace.Engine;
using GameScene;
using Session;

namespace CatRace.Game.Tests.Race.Replay;

/// <summary>Replays shaped like a real race: a generated course, four runners, a minute of uneven frames and commands of every kind.</summary>
internal static class ReplaySamples
{
    /// <summary>Needs the game's assets registered (the course generator).</summary>
    public static RaceReplay Race(int seed = 7)
    {
        var random = new Random(seed);
        var replay = new RaceReplay
        {
            RecordedAtUtc = new DateTime(2026, 12, 24, 23, 50, 1, 250, DateTimeKind.Utc),
            MatchingId = "0f3c9a2be1d84c7f9a6b5e4d3c2b1a09",
            Stage = Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath)!.Create()!,
        };
        for (int no = 1; no <= 4; no++)
        {
            // Player 1 gives SkinNo 3, SpeedType 2 and GoalTime 58.37; player 4 gives 9, 2 and
            // 59.48. Goal times rise with the number, so Rank can simply repeat it.
            replay.Runners.Add(new ReplayRunner
            {
                PlayerNo = no,
                SkinNo = 1 + (no * 2) % 9,
                SpeedType = (SpeedType)(1 + no % 3),
                Name = no == 2 ? "みけ Mike" : no == 1 ? "Tora" : "",
                IsHost = no == 1,
                IsNpc = no > 2,
                IsOwn = no == 2,
                GoalTime = 58f + no * 0.37f,
                Rank = no,
            });
        }

        // A frame every 1/60 s, give or take the real clock's wobble.
        for (int i = 0; i < 3600; i++)
            replay.Steps.Add(1f / 60f + (float)(random.NextDouble() - 0.5) * 0.002f);

        float time = 0f;
        var types = Enum.GetValues<CommandType>();
        for (int i = 0; i < 400; i++)
        {
            // Times never go backwards, and 400 gaps below 0.15 s keep the last command under the
            // minute that the 3600 steps cover.
            time += (float)random.NextDouble() * 0.15f;
            var type = types[random.Next(types.Length)];
            int no = 1 + random.Next(4);
            var position = new Vector3(random.Next(3) - 1, 0f, -time * 13.5f);
            float speed = 13.5f + random.Next(3) * 5f;
            // The lane and item arms draw extra random numbers, and BeforeClock is drawn after
            // them, so the kind of one command shifts the values of the next.
            replay.Commands.Add(new ReplayCommand(type switch
            {
                CommandType.ChangeLane => new ChangeLaneData(type, no, time, position, speed) { SwipeType = random.Next(2) == 0 ? SwipeType.left : SwipeType.right },
                CommandType.GetItem => new ItemData(type, no, time, position, speed) { ItemType = (ItemType)random.Next(3) },
                CommandType.UseItem => new ItemData(type, no, time, position, speed) { ItemType = ItemType.Attack, TargetNo = 1 + random.Next(4) },
                _ => new CommandData(type, no, time, position, speed),
            }, BeforeClock: random.Next(4) == 0));
        }
        return replay;
    }
}
