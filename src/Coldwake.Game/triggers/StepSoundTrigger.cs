using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A floor of another kind: the footsteps change inside and change back (or to the default) outside.</summary>
public class StepSoundTrigger : Behaviour
{
    public string stepSoundZoneID = "";
    public string stepSoundReturn = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && PlayerController.instance.Exists()) PlayerController.instance.ChangeStepSound(stepSoundZoneID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var player = PlayerController.instance;
        if (!other.CompareTag("Player") || !player.Exists()) return;
        if (string.IsNullOrEmpty(stepSoundReturn)) player!.ResetToDefaultStepSound();
        else player!.ChangeStepSound(stepSoundReturn);
    }
}
