namespace Bladeholm.Engine;

/// <summary>
/// A part of the engine that takes part in the frame loop (physics, animation, tweens, UI, audio).
/// The runtime calls the phases in the order they are declared here.
/// </summary>
public abstract class EngineSystem
{
    public EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Where the system runs within each phase; see <see cref="SystemSlot"/> for the whole order.</summary>
    public virtual SystemSlot Slot => SystemSlot.Default;

    /// <summary>Start of a frame, before any behaviour runs (input has been read).</summary>
    public virtual void BeginFrame()
    {
    }

    /// <summary>After the behaviours' physics step: the simulation advances by <paramref name="dt"/>.</summary>
    public virtual void PhysicsStep(float dt)
    {
    }

    /// <summary>After the per-frame behaviours and sequences: animation, IK, tweens.</summary>
    public virtual void AfterFrame()
    {
    }

    /// <summary>After the late-frame behaviours: layout, audio sync, anything that reads final poses.</summary>
    public virtual void AfterLateFrame()
    {
    }

    /// <summary>After the frame was drawn and destroyed objects have gone.</summary>
    public virtual void EndFrame()
    {
    }

    public virtual void ObjectDestroyed(SceneObject obj)
    {
    }

    public virtual void SceneUnloaded(Scene scene)
    {
    }

    public virtual void Shutdown()
    {
    }
}

/// <summary>Draws a frame. The desktop host draws through the window; the headless host draws nothing.</summary>
public interface IRenderer
{
    void Render(EngineRuntime runtime);
}

public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render(EngineRuntime runtime) => FramesRendered++;
}
