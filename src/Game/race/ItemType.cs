namespace GameScene;

/// <summary>The items a runner can hold: a punch at the runner ahead, a thunder on all others, a star.</summary>
public enum ItemType
{
    Attack = 0,
    AllAttack = 1,
    Invincible = 2,
}
