/*
 * Checks the replay file format from both ends: a race written and read back must come out equal,
 * and bytes or races that cannot be right must be refused with a ReplayFileException naming the
 * problem. The constructor builds one sample race and its file bytes, which the tests copy before
 * damaging. The helpers at the end patch bytes at fixed offsets: version at 8, body length at 10,
 * SHA-256 of the packed body at 14, packed body from 46. A change to the header layout must be
 * carried into those offsets. The two mutation tests pass whatever is still readable to
 * AssertPlayable.
 */
using System.Buffers.Binary;
using System.Text;
using App;
using GameScene;
using Session;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race.Replay;

public class ReplayFormatTests : GameTestBase
{
    private readonly RaceReplay sample;
    private readonly byte[] file;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row starts from its own
    /// sample and bytes.
    /// </summary>
    public ReplayFormatTests()
    {
        GameAssets.RegisterAll();
        sample = ReplaySamples.Race();
        file = ReplayFormat.Write(sample);
    }

    [Fact]
    public void A_written_replay_reads_back_as_the_same_race()
    {
        var read = ReplayFormat.Read(file);

        Assert.Equal(sample.RecordedAtUtc, read.RecordedAtUtc);
        // DateTime equality compares ticks and ignores Kind, so a time read back as local or
        // unspecified would pass the line above.
        Assert.Equal(DateTimeKind.Utc, read.RecordedAtUtc.Kind);
        Assert.Equal(sample.MatchingId, read.MatchingId);
        // Compared as JSON, so that the content of the two stage objects counts and not their
        // identity.
        Assert.Equal(JsonUtils.Serialize(sample.Stage), JsonUtils.Serialize(read.Stage));
        Assert.Equal(sample.GoalLength, read.GoalLength);
        Assert.Equal(
            sample.Runners.Select(r => (r.PlayerNo, r.SkinNo, r.SpeedType, r.Name, r.IsHost, r.IsNpc, r.IsOwn, r.GoalTime, r.Rank)),
            read.Runners.Select(r => (r.PlayerNo, r.SkinNo, r.SpeedType, r.Name, r.IsHost, r.IsNpc, r.IsOwn, r.GoalTime, r.Rank)));
        // The frame steps bit for bit: a playback sums them into the very race clock of the race.
        Assert.Equal(sample.Steps.Select(BitConverter.SingleToInt32Bits), read.Steps.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(sample.Duration, read.Duration);
        // Every command with the record its type carries, as the command manager would have read it.
        Assert.Equal(sample.Commands.Select(c => (JsonUtils.Serialize(c.Data), c.BeforeClock)), read.Commands.Select(c => (JsonUtils.Serialize(c.Data), c.BeforeClock)));
        // Equal text does not prove an equal class, so the concrete record type is compared too.
        Assert.Equal(sample.Commands.Select(c => c.Data.GetType()), read.Commands.Select(c => c.Data.GetType()));
    }

    [Fact]
    public void A_replay_is_much_smaller_than_its_race_written_out_as_text()
    {
        // Round-trip floats in the invariant culture keep the size of the text independent of the
        // machine's language settings.
        string asText = JsonUtils.Serialize(sample.Stage)
            + string.Join(",", sample.Steps.Select(s => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))
            + string.Join(",", sample.Commands.Select(c => JsonUtils.Serialize(c.Data)));

        Assert.True(file.Length * 3 < Encoding.UTF8.GetByteCount(asText), $"{file.Length} bytes against {asText.Length} of text");
        // Body returns the bytes before packing; the file is shorter than these even with its 46
        // bytes of header.
        Assert.True(file.Length < ReplayFormat.Body(sample).Length, "the body is packed");
    }

    /// <summary>
    /// Static member data cannot reach the instance's file bytes, so a row carries a name that the
    /// test's switch turns into bytes. A new row needs an arm there, or it ends in the
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, ReplayProblem> DamagedFiles => new()
    {
        { "empty", ReplayProblem.Foreign },
        { "a picture", ReplayProblem.Foreign },
        { "a text", ReplayProblem.Foreign },
        { "the first bytes of the magic", ReplayProblem.Truncated },
        { "cut inside the header", ReplayProblem.Truncated },
        { "cut inside the body", ReplayProblem.Truncated },
        { "a byte of the body changed", ReplayProblem.Damaged },
        { "a byte of the checksum changed", ReplayProblem.Damaged },
        { "a byte added at the end", ReplayProblem.Damaged },
        { "a body length beyond any replay", ReplayProblem.Damaged },
        { "format 0", ReplayProblem.Damaged },
        { "a newer format", ReplayProblem.NewerVersion },
        { "a sealed body that is not packed", ReplayProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_not_a_whole_replay_of_this_version_is_refused_with_its_problem(string what, ReplayProblem problem)
    {
        // The checksum covers the packed body alone, so a changed version or length is not caught
        // by it and the reader has to judge the header fields themselves. Offset 20 lies within
        // the checksum (14 to 45): cutting there leaves a partial header, flipping a bit there
        // makes a sound body mismatch. A length of int.MaxValue counts as Damaged, not Truncated,
        // although far fewer bytes follow.
        byte[] bytes = what switch
        {
            "empty" => [],
            "a picture" => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13],
            "a text" => Encoding.UTF8.GetBytes("{\"ground\":[\"Grassland/Plain\"]}"),
            "the first bytes of the magic" => file[..5],
            "cut inside the header" => file[..20],
            "cut inside the body" => file[..(file.Length - 40)],
            "a byte of the body changed" => Changed(file, file.Length - 100),
            "a byte of the checksum changed" => Changed(file, 20),
            "a byte added at the end" => [.. file, 0],
            "a body length beyond any replay" => WithInt32(file, 10, int.MaxValue),
            "format 0" => WithVersion(file, 0),
            "a newer format" => WithVersion(file, ReplayFormat.VERSION + 1),
            "a sealed body that is not packed" => Resealed(file, body => [.. Encoding.ASCII.GetBytes("plain, not packed"), .. body]),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        // Assert.Throws accepts this exact type only, so an index or stream exception leaking out
        // of the reader fails the test.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(bytes));
        Assert.Equal(problem, e.Problem);
        Assert.Equal(ReplayFileException.Describe(problem).Current, e.PlayerMessage);
    }

    /// <summary>
    /// As above, these names are keys into the switch of the test below, and each stands for one
    /// change to an otherwise valid race.
    /// </summary>
    public static TheoryData<string> ImpossibleRaces => new()
    {
        "no runners", "five runners", "two runners with one number", "runner number 7", "a cat that does not exist",
        "an unknown speed class", "two own runners", "a goal time that is not a number", "a frame of no time",
        "a frame of two seconds", "a frame that is not a number", "a command of an unknown type", "a command of a runner not in the race",
        "a command before the start", "a command long after the end", "a command at no place", "a command of negative speed",
        "a lane change in no known direction", "an unknown item", "a punch at a runner not in the race", "a course of no sections",
    };

    [Theory]
    [MemberData(nameof(ImpossibleRaces))]
    public void A_checksummed_file_whose_race_cannot_be_is_refused_as_damaged(string what)
    {
        // The cases rely on the sample's size: four runners, at least 11 commands and more than
        // 100 steps.
        var race = ReplaySamples.Race();
        // A reference to the record inside the race, so the cases that set its fields change what
        // gets written.
        var command = race.Commands[10].Data;
        switch (what)
        {
            case "no runners": race.Runners.Clear(); break;
            case "five runners": race.Runners.Add(new ReplayRunner { PlayerNo = 5, SkinNo = 1, SpeedType = SpeedType.Normal }); break;
            case "two runners with one number": race.Runners[1].PlayerNo = 1; break;
            case "runner number 7": race.Runners[3].PlayerNo = 7; break;
            case "a cat that does not exist": race.Runners[0].SkinNo = 10; break;
            case "an unknown speed class": race.Runners[0].SpeedType = (SpeedType)9; break;
            // Sets one flag; the second own runner is the one the sample already has.
            case "two own runners": race.Runners[0].IsOwn = true; break;
            // NaN makes every ordered comparison false, so a check written as "below the minimum
            // or above the maximum" would let it through. That is why it has cases apart from the
            // values out of range.
            case "a goal time that is not a number": race.Runners[0].GoalTime = float.NaN; break;
            case "a frame of no time": race.Steps[100] = 0f; break;
            case "a frame of two seconds": race.Steps[100] = 2f; break;
            case "a frame that is not a number": race.Steps[100] = float.NaN; break;
            case "a command of an unknown type": command.Type = (CommandType)42; break;
            // Removing runner 4 is not enough by itself to be sure of an orphan, so a crash of
            // runner 4 is added after it.
            case "a command of a runner not in the race": race.Runners.RemoveAt(3); race.Commands.Add(new ReplayCommand(new CommandData(CommandType.Crash, 4, 1f, default, 1f), false)); break;
            case "a command before the start": command.Time = -1f; break;
            case "a command long after the end": command.Time = race.Duration + 60f; break;
            case "a command at no place": command.Position = new System.Numerics.Vector3(0f, float.PositiveInfinity, 0f); break;
            case "a command of negative speed": command.Speed = -3f; break;
            case "a lane change in no known direction": race.Commands.Add(new ReplayCommand(new ChangeLaneData(CommandType.ChangeLane, 1, 1f, default, 1f) { SwipeType = (SwipeType)8 }, true)); break;
            case "an unknown item": race.Commands.Add(new ReplayCommand(new ItemData(CommandType.GetItem, 1, 1f, default, 1f) { ItemType = (ItemType)5 }, false)); break;
            case "a punch at a runner not in the race": race.Commands.Add(new ReplayCommand(new ItemData(CommandType.UseItem, 1, 1f, default, 1f) { TargetNo = 6 }, false)); break;
            case "a course of no sections": race.Stage.ground.Clear(); break;
            default: throw new ArgumentOutOfRangeException(nameof(what));
        }

        // The race goes through Write and so gets a checksum that matches: what is refused is the
        // content, not the bytes.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(ReplayFormat.Write(race)));
        Assert.Equal(ReplayProblem.Damaged, e.Problem);
    }

    /// <summary>A replay the game saved of a real bot race (its first, against three computer runners).</summary>
    private static readonly string RecordedFile = Path.Combine(AppContext.BaseDirectory, "race", "replay", "first-race.catreplay");

    /// <summary>
    /// A file kept on disk guards replays already saved. If Write and Read changed together, the
    /// round trip above would still pass, but this file would no longer read. The numbers expected
    /// here belong to this one recording.
    /// </summary>
    [Fact]
    public void A_replay_the_game_saved_of_a_race_reads_as_that_race()
    {
        var recorded = ReplayFormat.ReadFile(RecordedFile);

        Assert.Equal(4, recorded.Runners.Count);
        Assert.Single(recorded.Runners, r => r.IsOwn && r.IsHost && !r.IsNpc);
        Assert.Equal(810f, recorded.GoalLength);
        Assert.Contains(recorded.Runners, r => r.Rank == 1 && r.GoalTime > 0f);
        // The race ran until its ranks were decided, on a real clock's uneven frames.
        float last = recorded.Runners.Max(r => r.GoalTime);
        // The lower bound is the last goal time; the upper one adds the reception time, the grace
        // time and 0.1 s for the frame that runs past them.
        Assert.InRange(recorded.Duration, last, last + RankJudger.GOAL_RECEPTION_TIME + RankJudger.GOAL_TIME_GRACE + 0.1f);
        Assert.True(recorded.Steps.Distinct().Count() > 100);
        Assert.Contains(recorded.Commands, c => c.BeforeClock == false && c.Data.Type == CommandType.Alive);
    }

    [Theory]
    [InlineData("written here")]
    [InlineData("recorded")]
    public void Mutated_files_are_read_or_refused_and_never_break_the_reader(string which)
    {
        byte[] original = which == "recorded" ? File.ReadAllBytes(RecordedFile) : file;
        // A fixed seed repeats the same edits on each run, so a failing round can be reproduced.
        var random = new Random(20261225);
        int refused = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] mutated = Mutate(original, random);
            try
            {
                // An assertion failure or any other exception is not a ReplayFileException, so it
                // passes the catch and fails the test.
                AssertPlayable(ReplayFormat.Read(mutated));
            }
            catch (ReplayFileException)
            {
                refused++;
            }
        }
        // Nearly every edit breaks the header or the checksum. A few may leave the bytes as they
        // were, such as a byte overwritten with its own value, and those files still read.
        Assert.InRange(refused, 2900, 3000);
    }

    [Theory]
    [InlineData("written here")]
    [InlineData("recorded")]
    public void Mutated_bodies_under_a_good_checksum_are_read_as_a_possible_race_or_refused_as_damaged(string which)
    {
        // Past the checksum: what the body's own reader makes of bytes that pass it.
        byte[] body = ReplayFormat.Body(which == "recorded" ? ReplayFormat.ReadFile(RecordedFile) : sample);
        var random = new Random(1225);
        int read = 0;
        for (int round = 0; round < 400; round++)
        {
            // Seal packs the mutated body and computes a checksum for it, so the reader gets as
            // far as parsing the damaged content.
            byte[] sealedFile = ReplayFormat.Seal(Mutate(body, random));
            try
            {
                AssertPlayable(ReplayFormat.Read(sealedFile));
                read++;
            }
            catch (ReplayFileException e)
            {
                Assert.Equal(ReplayProblem.Damaged, e.Problem);
            }
        }
        // Changes inside a command's numbers or a name still make a race: the reader must take those.
        Assert.InRange(read, 1, 399);
    }

    /// <summary>
    /// .NET reports a missing file and a folder opened as a file with different exceptions; both
    /// must arrive as Unreadable.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    public void A_path_that_is_no_readable_file_is_refused_as_unreadable(string what)
    {
        string folder = Directory.CreateTempSubdirectory("catrace-replay-").FullName;
        try
        {
            string path = what == "missing" ? Path.Combine(folder, "none" + ReplayFormat.FILE_EXTENSION) : folder;
            var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.ReadFile(path));
            Assert.Equal(ReplayProblem.Unreadable, e.Problem);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>What a playback relies on of any replay the reader hands out.</summary>
    private static void AssertPlayable(RaceReplay replay)
    {
        Assert.InRange(replay.Runners.Count, 1, 4);
        Assert.Equal(replay.Runners.Count, replay.Runners.Select(r => r.PlayerNo).Distinct().Count());
        Assert.All(replay.Runners, r => Assert.InRange(r.PlayerNo, 1, 4));
        Assert.All(replay.Runners, r => Assert.InRange(r.SkinNo, 1, 9));
        Assert.InRange(replay.Stage.ground.Count, 1, ReplayFormat.MAX_SECTIONS);
        // float.Epsilon is the smallest positive float, so a step of zero fails here, as does NaN.
        Assert.All(replay.Steps, s => Assert.InRange(s, float.Epsilon, ReplayFormat.MAX_STEP));
        Assert.All(replay.Commands.Select(c => c.Data), c =>
        {
            Assert.True(Enum.IsDefined(c.Type));
            Assert.NotNull(replay.Runner(c.PlayerNo));
            Assert.True(float.IsFinite(c.Time) && float.IsFinite(c.Speed) && float.IsFinite(c.Position.Z));
        });
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + random.Next(4);
        // A cut at position 0 empties the list; the count check then ends the loop before an edit
        // indexes into nothing.
        for (int i = 0; i < edits && bytes.Count > 0; i++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // Flipping a bit always gives a different byte, whereas writing a fixed value might happen
        // to match the old one.
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] WithInt32(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithVersion(byte[] bytes, int version)
    {
        var copy = (byte[])bytes.Clone();
        // The version field is 16 bits wide, so the cast keeps the low two bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), (ushort)version);
        return copy;
    }

    /// <summary>The file's packed body changed and sealed again under a good checksum.</summary>
    private static byte[] Resealed(byte[] bytes, Func<byte[], byte[]> change)
    {
        // The change gets the packed bytes, unlike Seal, which takes the unpacked body. Length and
        // hash are then written to match, so just the unpacking can fail.
        byte[] body = change(bytes[46..]);
        var copy = new byte[46 + body.Length];
        bytes.AsSpan(0, 46).CopyTo(copy);
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(10), body.Length);
        System.Security.Cryptography.SHA256.HashData(body, copy.AsSpan(14, 32));
        body.CopyTo(copy.AsSpan(46));
        return copy;
    }
}
