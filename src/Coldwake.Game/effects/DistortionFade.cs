using System.Collections;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>A heat-haze puff: counts its life down into its own material's property, then goes.</summary>
public class DistortionFade : Behaviour
{
    public float lifeTime;
    public string matProperty = "";
    [NotCopied] public ParticleSystem? targetRenderer;

    protected override void Start()
    {
        targetRenderer = GetComponent<ParticleSystem>();
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        // Its own copy, so other puffs sharing the material keep their own values.
        var material = targetRenderer?.Material;
        yield return null;
        while (lifeTime > 0f)
        {
            lifeTime -= Time.DeltaTime;
            material?.SetFloat(matProperty, lifeTime);
            yield return null;
        }
        Destroy(GameObject);
    }
}
