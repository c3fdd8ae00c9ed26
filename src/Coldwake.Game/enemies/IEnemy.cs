namespace Coldwake.Game;

/// <summary>
/// What a hit zone needs of the controller of its enemy kind. Each enemy controller implements it
/// and names its kind, so a hit zone routes damage by kind without knowing the classes.
/// </summary>
public interface IEnemy
{
    ZombiePart.EnemyType Kind { get; }
    /// <summary>True once the enemy's target-search routine was started.</summary>
    bool IsMoving { get; }
    void StartMove();
    void Damage(bool isCritical, float damagePower);
    /// <summary>
    /// True from the killing hit on: the object lives to the end of the frame, and an attack event
    /// that fires later in that frame must not land.
    /// </summary>
    bool IsDying => false;
}
