/*
 * Turns a race into the bytes of a replay file and back. Write lays out the body with WriteBody,
 * then Seal packs it and puts the header in front; Read goes the other way, checking the header
 * and checksum before Unpack and ReadBody touch the content. The body carries no field names or
 * tags, so WriteBody and ReadBody must keep the same order and widths, and a change to one needs
 * the same change in the other. Within the body, runners and steps come before the commands,
 * because commands are checked against both. The class keeps no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using App;
using Session;

namespace GameScene;

/// <summary>
/// The replay file: a small plain header (a magic text, the format version, the body's length and its
/// SHA-256) and a Brotli-compressed binary body. The header lets a reader tell a foreign file, a newer
/// format, a cut-off copy and damage apart before it reads anything of the race; the body is read with
/// every count and value checked, so no file can make the reader allocate without bound or hand the
/// playback something a race cannot hold.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The format written now; a reader takes this and every earlier one.</summary>
    public const ushort VERSION = 1;

    public const string FILE_EXTENSION = ".catreplay";

    /// <summary>A whole file is never larger: a race of half an hour at 200 frames a second is well inside.</summary>
    public const int MAX_FILE_BYTES = 8 << 20;

    /// <summary>The body unpacked is never larger; a small file cannot unpack into more.</summary>
    public const int MAX_BODY_BYTES = 32 << 20;

    /// <summary>
    /// Counts UTF-8 bytes, not characters, and holds for the matching id as well as nicknames:
    /// WriteText shortens to it and ReadText rejects anything beyond it.
    /// </summary>
    public const int MAX_NAME_BYTES = 256;
    public const int MAX_STAGE_BYTES = 1 << 20;
    public const int MAX_SECTIONS = 1000;

    /// <summary>The longest frame a race clock takes (the engine caps a frame far below this).</summary>
    public const float MAX_STEP = 1f;

    /// <summary>
    /// Magic, version, body length and SHA-256, 46 bytes in all. They start at offsets 0, 8, 10 and
    /// 14, which Seal and Read use as plain numbers, so a change here must be made there too.
    /// </summary>
    private const int HeaderLength = 8 + 2 + 4 + 32;

    private static ReadOnlySpan<byte> Magic => "CRREPLAY"u8;

    /// <summary>Writes the replay as a file's bytes.</summary>
    public static byte[] Write(RaceReplay replay) => Seal(Body(replay));

    /// <summary>The body of the replay, unpacked.</summary>
    internal static byte[] Body(RaceReplay replay)
    {
        // The writer is disposed before the bytes are taken, so nothing is left in its buffer;
        // leaveOpen keeps the stream usable afterwards.
        var body = new MemoryStream();
        using (var writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
            WriteBody(writer, replay);
        return body.ToArray();
    }

    /// <summary>A file of the unpacked body: packed, with the header that names its version, length and checksum.</summary>
    internal static byte[] Seal(ReadOnlySpan<byte> body, ushort version = VERSION)
    {
        var packed = new MemoryStream();
        // Brotli writes its last block only when disposed. Taking the packed bytes inside the
        // using would give a cut-off stream.
        using (var brotli = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            brotli.Write(body);

        byte[] bodyBytes = packed.ToArray();
        var file = new byte[HeaderLength + bodyBytes.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), bodyBytes.Length);
        // The checksum covers the packed bytes, so Read can compare it without unpacking anything.
        SHA256.HashData(bodyBytes, file.AsSpan(14, 32));
        bodyBytes.CopyTo(file.AsSpan(HeaderLength));
        return file;
    }

    /// <summary>Reads a file's bytes as a replay.</summary>
    /// <exception cref="ReplayFileException">The bytes are not a replay this game can play.</exception>
    public static RaceReplay Read(ReadOnlySpan<byte> file)
    {
        // A file shorter than the magic is cut off if it holds the magic's first letters, such as
        // "CRRE", and foreign otherwise. An empty span counts as a prefix of anything, so the
        // length test is what makes an empty file foreign.
        if (file.Length < Magic.Length)
            throw Magic.StartsWith(file) && file.Length > 0
                ? new ReplayFileException(ReplayProblem.Truncated, "The file ends inside its header.")
                : new ReplayFileException(ReplayProblem.Foreign, "The file does not begin as a replay does.");
        if (!file.StartsWith(Magic))
            throw new ReplayFileException(ReplayProblem.Foreign, "The file does not begin as a replay does.");
        if (file.Length < HeaderLength)
            throw new ReplayFileException(ReplayProblem.Truncated, "The file ends inside its header.");

        // The version is judged before the length and checksum, because a later format may lay out
        // what follows differently; such a file is then reported as newer, not as damaged.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version > VERSION)
            throw new ReplayFileException(ReplayProblem.NewerVersion, $"The replay is in format {version}; this game reads up to {VERSION}.");
        if (version == 0)
            throw new ReplayFileException(ReplayProblem.Damaged, "The replay names format 0, which was never written.");

        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        // Zero and negative lengths are refused here, and so is a body that would push the whole
        // file over MAX_FILE_BYTES.
        if (bodyLength <= 0 || bodyLength > MAX_FILE_BYTES - HeaderLength)
            throw new ReplayFileException(ReplayProblem.Damaged, $"The header gives a body of {bodyLength} bytes.");
        var body = file[HeaderLength..];
        // Too few bytes mean a cut-off copy, too many mean damage: with a stated length of 100, a
        // body of 90 is truncated and one of 110 is damaged.
        if (body.Length < bodyLength)
            throw new ReplayFileException(ReplayProblem.Truncated, $"The body has {body.Length} of its {bodyLength} bytes.");
        if (body.Length > bodyLength)
            throw new ReplayFileException(ReplayProblem.Damaged, $"{body.Length - bodyLength} bytes follow the body.");

        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(file.Slice(14, 32)))
            throw new ReplayFileException(ReplayProblem.Damaged, "The body does not match its checksum.");

        // Outside the try below, since Unpack already reports its own failures as
        // ReplayFileException.
        byte[] unpacked = Unpack(body);
        try
        {
            using var reader = new BinaryReader(new MemoryStream(unpacked, writable: false), Encoding.UTF8);
            var replay = ReadBody(reader);
            // A body that reads well but leaves bytes over was not laid out as ReadBody expects,
            // so it is refused rather than half understood.
            if (reader.BaseStream.Position != reader.BaseStream.Length)
                throw new InvalidDataException("Bytes follow the last command.");
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or JsonException or FormatException or DecoderFallbackException)
        {
            // The parsing methods throw ordinary exceptions with the detail; here they become the
            // one type callers handle. A new check in them must throw one of the listed types, or
            // it escapes as it is.
            throw new ReplayFileException(ReplayProblem.Damaged, "The replay's content does not make a race: " + e.Message, e);
        }
    }

    /// <summary>Reads a replay file.</summary>
    /// <exception cref="ReplayFileException">The file cannot be read or is not a replay this game can play.</exception>
    public static RaceReplay ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ReplayFileException(ReplayProblem.Unreadable, $"There is no file '{path}'.");
            // Checked from the file's size before loading, so a huge file picked by mistake is not
            // read into memory.
            if (info.Length > MAX_FILE_BYTES)
                throw new ReplayFileException(ReplayProblem.Foreign, $"'{path}' is {info.Length} bytes, larger than any replay.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The two exceptions thrown inside the try are not of the listed types, so they pass
            // this filter and keep their own problem and message.
            throw new ReplayFileException(ReplayProblem.Unreadable, $"'{path}' could not be read: {e.Message}", e);
        }
        return Read(bytes);
    }

    /// <summary>
    /// Unpacks in chunks instead of all at once, so the size limit can stop a stream that grows far
    /// beyond its packed size.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> body)
    {
        var output = new MemoryStream();
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(body.ToArray(), writable: false), CompressionMode.Decompress);
            var buffer = new byte[81920];
            int read;
            while ((read = brotli.Read(buffer)) > 0)
            {
                // Tested before the chunk is stored, so the output never exceeds the limit; at
                // most one buffer more has been unpacked by then.
                if (output.Length + read > MAX_BODY_BYTES)
                    throw new ReplayFileException(ReplayProblem.Damaged, $"The body unpacks to more than {MAX_BODY_BYTES} bytes.");
                output.Write(buffer, 0, read);
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // Brotli reports a broken stream either way.
            throw new ReplayFileException(ReplayProblem.Damaged, "The body cannot be unpacked: " + e.Message, e);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Writes the fields in the exact order ReadBody takes them. Nothing is validated here apart
    /// from text length: counts, runner numbers, skins and ranks must fit in a byte, and values
    /// outside the reader's ranges give a file that Read refuses.
    /// </summary>
    private static void WriteBody(BinaryWriter w, RaceReplay replay)
    {
        w.Write(replay.RecordedAtUtc.Ticks);
        WriteText(w, replay.MatchingId);
        // The course is stored as JSON with its byte length in front, so the reader knows where it
        // ends.
        byte[] stage = Encoding.UTF8.GetBytes(JsonUtils.Serialize(replay.Stage));
        w.Write(stage.Length);
        w.Write(stage);

        w.Write((byte)replay.Runners.Count);
        foreach (var r in replay.Runners)
        {
            w.Write((byte)r.PlayerNo);
            w.Write((byte)r.SkinNo);
            w.Write((byte)r.SpeedType);
            // One bit each for host, computer runner and own runner: a host who recorded the race
            // gives 1 + 4 = 5. ReadRunner refuses anything above 7.
            w.Write((byte)((r.IsHost ? 1 : 0) | (r.IsNpc ? 2 : 0) | (r.IsOwn ? 4 : 0)));
            WriteText(w, r.Name);
            w.Write(r.GoalTime);
            w.Write((byte)r.Rank);
        }

        w.Write(replay.Steps.Count);
        foreach (float step in replay.Steps)
            w.Write(step);

        w.Write(replay.Commands.Count);
        foreach (var (c, beforeClock) in replay.Commands)
        {
            w.Write((byte)(beforeClock ? 1 : 0));
            w.Write((byte)c.Type);
            w.Write((byte)c.PlayerNo);
            w.Write(c.Time);
            w.Write(c.Position.X);
            w.Write(c.Position.Y);
            w.Write(c.Position.Z);
            w.Write(c.Speed);
            // The extra bytes follow the object's class here, while ReadCommandData chooses them
            // by the type byte. Class and Type must therefore agree, or the reader loses its place
            // for the rest of the list.
            switch (c)
            {
                case ChangeLaneData lane:
                    w.Write((byte)lane.SwipeType);
                    break;
                case ItemData item:
                    w.Write((byte)item.ItemType);
                    w.Write((byte)item.TargetNo);
                    break;
            }
        }
    }

    private static RaceReplay ReadBody(BinaryReader r)
    {
        var replay = new RaceReplay();
        long ticks = r.ReadInt64();
        // The DateTime constructor throws ArgumentOutOfRangeException for such ticks, which Read
        // does not translate, so the range is tested first.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException("The recording time is not a date.");
        replay.RecordedAtUtc = new DateTime(ticks, DateTimeKind.Utc);
        replay.MatchingId = ReadText(r);
        replay.Stage = ReadStage(r);

        int runnerCount = r.ReadByte();
        if (runnerCount is < 1 or > PlayerManager.PLAYER_MAX)
            throw new InvalidDataException($"The race has {runnerCount} runners.");
        // Runners are added one at a time because ReadRunner looks through those already in the
        // replay to find a number given twice.
        for (int i = 0; i < runnerCount; i++)
            replay.Runners.Add(ReadRunner(r, replay));
        // One own runner or none is accepted.
        if (replay.Runners.Count(x => x.IsOwn) > 1)
            throw new InvalidDataException("More than one runner is the recording player's.");

        // The count is held against the bytes left before the list is sized, so a false count
        // cannot reserve a huge list.
        int stepCount = ReadCount(r, sizeof(float));
        replay.Steps = new List<float>(stepCount);
        for (int i = 0; i < stepCount; i++)
        {
            float step = r.ReadSingle();
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too. A step of 0 is refused as well: the recorder adds a step only when the race
            // clock moved.
            if (!(step > 0f && step <= MAX_STEP))
                throw new InvalidDataException($"Frame {i} takes {step} s.");
            replay.Steps.Add(step);
        }

        // No command may be stamped later than the end of the race clock plus the allowed lead.
        // Duration sums the whole step list on each call, so it is taken once here, after the
        // steps are in.
        float latest = replay.Duration + CommandCheck.MAX_LEAD;
        // The smallest command takes 23 bytes: flags, type and runner at 1 each, time 4, position
        // 12, speed 4. Lane changes add 1 byte and item commands 2.
        int commandCount = ReadCount(r, 23);
        replay.Commands = new List<ReplayCommand>(commandCount);
        for (int i = 0; i < commandCount; i++)
            replay.Commands.Add(ReadCommand(r, replay, latest));
        return replay;
    }

    /// <summary>
    /// Reads the course's JSON and refuses one without sections, with too many, or with null
    /// entries in its lists, so the playback does not meet them.
    /// </summary>
    private static StageData ReadStage(BinaryReader r)
    {
        int length = r.ReadInt32();
        if (length <= 0 || length > MAX_STAGE_BYTES || length > Remaining(r))
            throw new InvalidDataException($"The course takes {length} bytes.");
        // The strict encoding throws on malformed UTF-8 instead of putting replacement characters
        // into the text; ReadText does the same.
        string json = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(r.ReadBytes(length));
        var stage = JsonUtils.Deserialize<StageData>(json) ?? throw new InvalidDataException("The course is empty.");
        if (stage.ground.Count is < 1 or > MAX_SECTIONS)
            throw new InvalidDataException($"The course has {stage.ground.Count} sections.");
        if (stage.ground.Contains(null!) || stage.itembox.Concat(stage.speedup).Concat(stage.obstacle).Contains(null!))
            throw new InvalidDataException("The course lists an empty entry.");
        return stage;
    }

    private static ReplayRunner ReadRunner(BinaryReader r, RaceReplay replay)
    {
        var runner = new ReplayRunner { PlayerNo = r.ReadByte(), SkinNo = r.ReadByte(), SpeedType = (SpeedType)r.ReadByte() };
        int flags = r.ReadByte();
        runner.IsHost = (flags & 1) != 0;
        runner.IsNpc = (flags & 2) != 0;
        runner.IsOwn = (flags & 4) != 0;
        runner.Name = ReadText(r);
        runner.GoalTime = r.ReadSingle();
        runner.Rank = r.ReadByte();
        // Numbers must be unique because commands and results find their runner by number.
        if (runner.PlayerNo is < 1 or > PlayerManager.PLAYER_MAX || replay.Runner(runner.PlayerNo) is not null)
            throw new InvalidDataException($"Runner number {runner.PlayerNo} is out of range or given twice.");
        // SpeedType.None is a defined value, so it needs its own test besides IsDefined.
        if (runner.SkinNo is < 1 or > 9 || !Enum.IsDefined(runner.SpeedType) || runner.SpeedType == SpeedType.None || flags > 7)
            throw new InvalidDataException($"Runner {runner.PlayerNo} has no cat, speed class or kind a race has.");
        // A goal time or rank of 0 passes: it stands for a runner without a result.
        if (!float.IsFinite(runner.GoalTime) || runner.GoalTime < 0f || runner.Rank > PlayerManager.PLAYER_MAX)
            throw new InvalidDataException($"Runner {runner.PlayerNo} has an impossible result.");
        return runner;
    }

    private static ReplayCommand ReadCommand(BinaryReader r, RaceReplay replay, float latest)
    {
        int flags = r.ReadByte();
        if (flags > 1)
            throw new InvalidDataException($"A command has the unknown flags {flags}.");
        return new ReplayCommand(ReadCommandData(r, replay, latest), flags == 1);
    }

    /// <summary>
    /// Reads the 22 bytes every command shares, checks them, then reads what the type adds. The
    /// runners must already be in the replay, since the command's runner and target are looked up
    /// there.
    /// </summary>
    private static CommandData ReadCommandData(BinaryReader r, RaceReplay replay, float latest)
    {
        var type = (CommandType)r.ReadByte();
        int playerNo = r.ReadByte();
        float time = r.ReadSingle();
        var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        float speed = r.ReadSingle();
        if (!Enum.IsDefined(type))
            throw new InvalidDataException($"A command has the unknown type {(int)type}.");
        if (replay.Runner(playerNo) is null)
            throw new InvalidDataException($"A command names runner {playerNo}, who is not in the race.");
        if (!float.IsFinite(time) || time < 0f || time > latest || !IsFinite(position) || !float.IsFinite(speed) || speed < 0f)
            throw new InvalidDataException($"A command of runner {playerNo} has an impossible time, place or speed.");

        switch (type)
        {
            case CommandType.ChangeLane:
                var swipe = (SwipeType)r.ReadByte();
                if (!Enum.IsDefined(swipe))
                    throw new InvalidDataException("A lane change has an unknown direction.");
                return new ChangeLaneData(type, playerNo, time, position, speed) { SwipeType = swipe };
            case CommandType.GetItem or CommandType.UseItem:
                var item = (ItemType)r.ReadByte();
                int target = r.ReadByte();
                // Target 0 passes without a lookup; any other number must belong to a runner of
                // this race.
                if (!Enum.IsDefined(item) || (target != 0 && replay.Runner(target) is null))
                    throw new InvalidDataException("An item command has an unknown item or target.");
                return new ItemData(type, playerNo, time, position, speed) { ItemType = item, TargetNo = target };
            default:
                return new CommandData(type, playerNo, time, position, speed);
        }
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // Text that is too long is cut to its first 64 characters. A UTF-16 character takes at
        // most 3 bytes in UTF-8, so the result is at most 192 bytes and fits.
        if (bytes.Length > MAX_NAME_BYTES)
            bytes = Encoding.UTF8.GetBytes(text[..Math.Min(text.Length, MAX_NAME_BYTES / 4)]);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static string ReadText(BinaryReader r)
    {
        int length = r.ReadUInt16();
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // bytes left are checked first. A length of 0 gives an empty text.
        if (length > MAX_NAME_BYTES || length > Remaining(r))
            throw new InvalidDataException($"A name takes {length} bytes.");
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(r.ReadBytes(length));
    }

    /// <summary>A count of entries of at least <paramref name="entryBytes"/> each, no more than the bytes left can hold.</summary>
    private static int ReadCount(BinaryReader r, int entryBytes)
    {
        int count = r.ReadInt32();
        // Dividing the bytes left avoids the overflow that multiplying the count could cause: 1000
        // bytes left at 23 each allow at most 43 entries.
        if (count < 0 || count > Remaining(r) / entryBytes)
            throw new InvalidDataException($"A list claims {count} entries.");
        return count;
    }

    /// <summary>
    /// Needs a stream with a known length and position, which the MemoryStream over the unpacked
    /// body has.
    /// </summary>
    private static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
