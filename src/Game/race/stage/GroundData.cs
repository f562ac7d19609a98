using System.Text.Json.Serialization;

namespace GameScene;

/// <summary>One kind of ground section (asset data).</summary>
public sealed class GroundData
{
    [JsonConverter(typeof(JsonStringEnumConverter<GroundType>))]
    public GroundType type;

    /// <summary>Weight in percent when sections of its setting are drawn.</summary>
    public int rate;

    /// <summary>The section's template under "Prefabs/Ground/"; also its identifier in the stage data.</summary>
    public string templatePath = "";

    /// <summary>This section may be the last one of the course (it carries the goal).</summary>
    public bool possibleLast;
}
