using System.Text.Json.Serialization;

namespace Session;

/// <summary>A generated course: ground sections in course order and the objects placed on them.</summary>
[JsonConverter(typeof(StageDataJsonConverter))]
public sealed class StageData
{
    public List<string> ground = new();
    public List<ObjectLocation> itembox = new();
    public List<ObjectLocation> speedup = new();
    public List<ObjectLocation> obstacle = new();
}
