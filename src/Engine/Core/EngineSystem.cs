namespace Inkblade.Engine;

/// <summary>
/// An engine service that takes part in the frame (input, physics, tweens, drawing, audio...).
/// Systems are created on first use by <see cref="Runtime.GetSystem{T}"/> and run in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; private set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    internal void Attach(Runtime rt) { Runtime = rt; OnAttach(); }

    protected virtual void OnAttach() { }
    /// <summary>Phase 1: input is polled.</summary>
    public virtual void BeginFrame() { }
    /// <summary>Phase 2, once per physics step after the step callbacks: the world steps.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>Phase 2, after each world step: contact events are delivered.</summary>
    public virtual void AfterPhysicsStep() { }
    /// <summary>Phase 5: tweens advance.</summary>
    public virtual void Animate() { }
    /// <summary>
    /// Phase 7, before anything is drawn: whether this system takes the world's drawing into its own pass in 7b this
    /// frame (leaving it out under an opaque cover, or drawing it only around one), so 7a does not draw it.
    /// </summary>
    public virtual bool TakesWorld(IRenderer renderer) => false;
    /// <summary>Phase 7a: the world by the camera.</summary>
    public virtual void DrawWorld(IRenderer renderer) { }
    /// <summary>Phase 7b: canvases by sort order.</summary>
    public virtual void DrawUi(IRenderer renderer) { }
    /// <summary>Phase 8, after end-of-frame routines and destroys.</summary>
    public virtual void EndFrame() { }
    /// <summary>The runtime shuts down (flush files, release devices).</summary>
    public virtual void Shutdown() { }
}
