namespace GameScene;

/// <summary>What a pre-race phase failed to achieve before its time-out.</summary>
public enum PreparationErrorType
{
    NotStage = 0,
    NotCollectSpec = 1,
    NotCompletedSync = 2,
    NotStageMaking = 3,
    NotReady = 4,
}
