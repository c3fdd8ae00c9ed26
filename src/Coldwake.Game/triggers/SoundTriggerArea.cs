using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A rain shelter: under it the rain goes quiet, outside it comes back.</summary>
public class SoundTriggerArea : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && PlayerController.instance.Exists()) PlayerController.instance.ActivateRain(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && PlayerController.instance.Exists()) PlayerController.instance.ActivateRain(true);
    }
}
