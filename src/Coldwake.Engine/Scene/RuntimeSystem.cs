namespace Coldwake.Engine;

/// <summary>
/// A subsystem of the runtime (physics, navigation, animation, tweens, audio, input, HUD).
/// Created on first use with <see cref="GameRuntime.GetSystem{T}"/>; called in ascending <see cref="Order"/>.
/// </summary>
public abstract class RuntimeSystem
{
    public GameRuntime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>At the start of a frame, after the clocks advanced and starts ran, before the physics steps.</summary>
    protected internal virtual void FrameStart() { }
    /// <summary>Once per physics step, after the behaviours' per-step calls.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>Before the behaviours' per-frame calls.</summary>
    protected internal virtual void EarlyFrame() { }
    /// <summary>After the per-frame calls and routines, before the late calls.</summary>
    protected internal virtual void Frame() { }
    /// <summary>After the late per-frame calls.</summary>
    protected internal virtual void LateFrame() { }
    /// <summary>Last thing in a frame, after destruction and scene loads.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>The old scene's objects are still there, about to be destroyed.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }
    /// <summary>The new scene is built and its objects have been created and enabled.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }
}
