namespace Coldwake.Engine;

/// <summary>The ears: positional sounds fade with distance from this object and pan by its right-hand side. The one enabled last is heard.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => GameRuntime.Current.GetSystem<AudioSystem>().AddListener(this);
    protected override void OnDisable() => GameRuntime.Current.FindSystem<AudioSystem>()?.RemoveListener(this);
}
