using System.Text.Json.Serialization;

namespace Session;

/// <summary>Compile-time JSON metadata for the records carried in the race session.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(Vector3JsonConverter)])]
[JsonSerializable(typeof(ActionList))]
[JsonSerializable(typeof(List<ActionList>))]
[JsonSerializable(typeof(ActionData))]
[JsonSerializable(typeof(CommandData))]
[JsonSerializable(typeof(ChangeLaneData))]
[JsonSerializable(typeof(ItemData))]
[JsonSerializable(typeof(PlayerSpecData))]
[JsonSerializable(typeof(List<PlayerSpecData>))]
[JsonSerializable(typeof(StageData))]
[JsonSerializable(typeof(ObjectLocation))]
internal sealed partial class SessionJsonContext : JsonSerializerContext
{
}
