using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>When its object goes, switches another object on or off (the wreck that replaces a wall).</summary>
public class DestroyEnable : Behaviour
{
    public GameObject? activateTarget;
    public bool newState;

    protected override void OnDestroy()
    {
        if (activateTarget.Exists()) activateTarget.SetActive(newState);
    }
}
