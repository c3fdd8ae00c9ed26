using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>Gives the player the level's start items once everything is up (the save game's job in the story levels).</summary>
public sealed class StartItems : Behaviour
{
    public InventoryController? inventory;

    protected override void Start()
    {
        if (inventory.Exists()) inventory.AddStartItems();
    }
}
