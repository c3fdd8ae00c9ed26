using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A named part of the level: tells the level controller where the player is.</summary>
public class LocationZone : Behaviour
{
    public string locationID = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && GameController.instance.Exists()) GameController.instance.playerCurrPlace = locationID;
    }

    // Overlapping zones are not tracked: leaving any of them clears the place.
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && GameController.instance.Exists()) GameController.instance.playerCurrPlace = "";
    }
}
