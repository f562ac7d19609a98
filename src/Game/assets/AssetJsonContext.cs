using System.Text.Json.Serialization;

namespace App;

/// <summary>Compile-time JSON metadata for the data files read at start-up, so the window opens without reflecting over them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(Session.Vector3JsonConverter)])]
[JsonSerializable(typeof(ErrorStrings))]
[JsonSerializable(typeof(GameScene.StageDataCreator))]
internal sealed partial class AssetJsonContext : JsonSerializerContext
{
}
