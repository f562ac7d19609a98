namespace Session;

/// <summary>What the <see cref="ActionData.Data"/> of a session action holds.</summary>
public enum ActionDataType
{
    None = 0,
    PlayerSpecRequest = 1,
    PlayerSpec = 2,
    StageRequest = 3,
    Stage = 4,
    CreatedStageRequest = 5,
    Command = 6,
}
