/*
 * Times the race's JSON in both directions with two serializers on the same data. Setup runs
 * before the measurements, builds three commands and one course in memory, and turns both into
 * text with the game's serializer. The write benchmarks start from the objects and the read
 * benchmarks from those texts, so both readers parse identical input. ToActionList serves both
 * action writers and takes the serializer for the nested commands as a delegate. Each benchmark
 * returns its text, a sum or a count, which keeps the measured work from being optimised away.
 */
using System.Numerics;
using App;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using CatRace.Engine;
using GameScene;
using Newtonsoft.Json;
using Session;

namespace CatRace.Bench.Wire;

/// <summary>
/// The race session's JSON: a send of three commands (each command nested as text in its action) and
/// a generated course, written and read with the game's serializer and with Newtonsoft.Json on the
/// same records. Newtonsoft is the baseline of each category, so the ratio column is the speed-up.
/// The game reads a course in its written form by a byte-matching shortcut; "Read StageData, indented"
/// measures the general reader that every other form of the same course takes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WireBenchmarks
{
    /// <summary>
    /// Passed to the outer and the nested Newtonsoft calls alike, because the vectors sit inside
    /// the nested command text and need the converter there too.
    /// </summary>
    private static readonly JsonSerializerSettings NewtonsoftSettings = new()
    {
        Converters = { new NewtonsoftVector3Converter() },
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    private CommandData[] commands = [];
    private StageData stage = new();
    private string actionListText = "";
    private string stageText = "";
    private string indentedStageText = "";

    [GlobalSetup]
    public void Setup()
    {
        var position = new Vector3(1f, 0f, -123.456f);
        commands =
        [
            new ChangeLaneData(CommandType.ChangeLane, 2, 41.25f, position, 10.5f) { SwipeType = SwipeType.left },
            new ItemData(CommandType.UseItem, 2, 41.75f, position, 10.5f) { ItemType = ItemType.Attack, TargetNo = 1 },
            new CommandData(CommandType.Alive, 2, 42.05f, position, 10.5f),
        ];

        GameAssets.RegisterAll();
        stage = Resources.Load<StageDataCreator>(StageDataCreator.ResourcePath)?.Create()
            ?? throw new InvalidOperationException("The stage generator's asset did not load.");

        // Needs the commands filled in above; both action readers parse this text.
        actionListText = WriteActionListGame();
        stageText = JsonUtils.Serialize(stage);
        // Reparsing adds line breaks and indentation but keeps the members, their order and their
        // values, so the indented readers build the same course from longer text.
        indentedStageText = System.Text.Json.Nodes.JsonNode.Parse(stageText)!
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        // A difference is only reported and the run goes on, since the readers take the game's
        // text either way.
        if (WriteActionListNewtonsoft() != actionListText || JsonConvert.SerializeObject(stage, NewtonsoftSettings) != stageText)
            Console.WriteLine("Note: Newtonsoft's text differs from the game's wire text (member order); the work is the same.");
    }

    /// <summary>
    /// Newtonsoft serializes by runtime type, so the lambda also writes the members that
    /// ChangeLaneData and ItemData add, although its parameter is a CommandData. Each result is
    /// stored as a string, and the outer call then escapes the quotes inside it.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Write ActionList")]
    public string WriteActionListNewtonsoft() =>
        JsonConvert.SerializeObject(ToActionList(c => JsonConvert.SerializeObject(c, NewtonsoftSettings)), NewtonsoftSettings);

    [Benchmark, BenchmarkCategory("Write ActionList")]
    public string WriteActionListGame() => JsonUtils.Serialize(ToActionList(JsonUtils.Serialize));

    [Benchmark(Baseline = true), BenchmarkCategory("Read ActionList")]
    public int ReadActionListNewtonsoft()
    {
        int checksum = 0;
        var list = JsonConvert.DeserializeObject<ActionList>(actionListText, NewtonsoftSettings)!;
        foreach (var action in list.actionList)
        {
            // The kind of command is known only after a first parse as CommandData, so lane
            // changes and items are parsed a second time as their own class. For the three
            // commands of Setup that makes six calls: one for the list, three for the base class
            // and two for the derived ones.
            var command = JsonConvert.DeserializeObject<CommandData>(action.Data, NewtonsoftSettings)!;
            CommandData full = command.Type switch
            {
                CommandType.ChangeLane => JsonConvert.DeserializeObject<ChangeLaneData>(action.Data, NewtonsoftSettings)!,
                CommandType.GetItem or CommandType.UseItem => JsonConvert.DeserializeObject<ItemData>(action.Data, NewtonsoftSettings)!,
                _ => command,
            };
            checksum += full.PlayerNo;
        }
        return checksum;
    }

    [Benchmark, BenchmarkCategory("Read ActionList")]
    public int ReadActionListGame()
    {
        int checksum = 0;
        // Summing the same member as the Newtonsoft reader makes both sides decode each nested
        // command, not just the outer list.
        foreach (var action in SessionMessageDecoder.Decode(actionListText))
            checksum += SessionMessageDecoder.DecodeCommand(action.Data).PlayerNo;
        return checksum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write StageData")]
    public string WriteStageNewtonsoft() => JsonConvert.SerializeObject(stage, NewtonsoftSettings);

    [Benchmark, BenchmarkCategory("Write StageData")]
    public string WriteStageGame() => JsonUtils.Serialize(stage);

    [Benchmark(Baseline = true), BenchmarkCategory("Read StageData")]
    public int ReadStageNewtonsoft() => JsonConvert.DeserializeObject<StageData>(stageText, NewtonsoftSettings)!.obstacle.Count;

    /// <summary>
    /// This text is exactly what the game's serializer wrote, so the call can take the shortcut;
    /// its ratio does not carry over to other layouts.
    /// </summary>
    [Benchmark, BenchmarkCategory("Read StageData")]
    public int ReadStageGame() => JsonUtils.Deserialize<StageData>(stageText)!.obstacle.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Read StageData, indented")]
    public int ReadIndentedStageNewtonsoft() => JsonConvert.DeserializeObject<StageData>(indentedStageText, NewtonsoftSettings)!.obstacle.Count;

    [Benchmark, BenchmarkCategory("Read StageData, indented")]
    public int ReadIndentedStageGame() => JsonUtils.Deserialize<StageData>(indentedStageText)!.obstacle.Count;

    /// <summary>
    /// Runs inside the measured writers, so building the list counts in the time and allocations of
    /// both.
    /// </summary>
    private ActionList ToActionList(Func<CommandData, string> write)
    {
        var list = new ActionList { actionList = new List<ActionData>(commands.Length) };
        foreach (var command in commands)
            list.actionList.Add(new ActionData { DataType = ActionDataType.Command, PlayNo = command.PlayerNo, Data = write(command) });
        return list;
    }

    /// <summary>Newtonsoft writes the vector's members as x, y, z like the game's serializer.</summary>
    private sealed class NewtonsoftVector3Converter : Newtonsoft.Json.JsonConverter<Vector3>
    {
        /// <summary>
        /// Without this, Newtonsoft would name the members after the struct's fields, in capitals.
        /// </summary>
        public override void WriteJson(JsonWriter writer, Vector3 value, Newtonsoft.Json.JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("x");
            writer.WriteValue(value.X);
            writer.WritePropertyName("y");
            writer.WriteValue(value.Y);
            writer.WritePropertyName("z");
            writer.WriteValue(value.Z);
            writer.WriteEndObject();
        }

        /// <summary>
        /// Expects the reader on the opening brace. The loop ends at the closing brace, the first
        /// token that is not a property name, and leaves the reader there, where Newtonsoft expects
        /// a converter to stop. Members may come in any order, and a missing one stays 0.
        /// </summary>
        public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, Newtonsoft.Json.JsonSerializer serializer)
        {
            // Token by token, as the game's converter does, so neither side pays for a document tree.
            var v = Vector3.Zero;
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                string name = (string)reader.Value!;
                reader.Read();
                switch (name)
                {
                    // The reader hands over a boxed long for 1 and a boxed double for 10.5;
                    // Convert takes both, where unboxing straight to float would throw.
                    case "x": v.X = Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture); break;
                    case "y": v.Y = Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture); break;
                    case "z": v.Z = Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture); break;
                    // Passes over a whole nested object or array, so the next Read lands on the
                    // following name or the closing brace.
                    default: reader.Skip(); break;
                }
            }
            return v;
        }
    }
}
