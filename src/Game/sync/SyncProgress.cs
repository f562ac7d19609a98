namespace GameScene;

/// <summary>How far a user has got in the current pre-race phase.</summary>
public enum SyncProgress
{
    None = 0,
    Sync = 1,
    CompletedSync = 2,
    Ready = 3,
}
