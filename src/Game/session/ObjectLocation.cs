using System.Numerics;
using System.Text.Json.Serialization;

namespace Session;

/// <summary>An object on the course: the ground section that holds it and its offset within that section.</summary>
public sealed class ObjectLocation : IJsonOnDeserialized
{
    public int Index;
    public Vector3 Position;
    /// <summary>The obstacle's template name; empty for item boxes and speed-up panels.</summary>
    [JsonConverter(typeof(AssetNameJsonConverter))]
    public string Name = "";

    void IJsonOnDeserialized.OnDeserialized() => Name ??= "";
}
