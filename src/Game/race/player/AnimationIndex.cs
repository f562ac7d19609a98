namespace GameScene;

/// <summary>The runner's animation, written to the animator's "AnimIndex" before "Next" fires.</summary>
public enum AnimationIndex
{
    Idle = 0,
    Run = 1,
    Damage = 2,
    Invincible = 3,
    AllDamage = 4,
    Standby = 5,
}
