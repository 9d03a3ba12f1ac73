using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.Tweens;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Hosting;

/// <summary>The engine's own systems, which both hosts add to a new runtime (the runtime adds audio itself).</summary>
public static class EngineSystems
{
    public static EngineRuntime AddTo(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AddSystem(new AdNetworkSystem());
        runtime.AddSystem(new UiSystem());
        runtime.AddSystem(new InputActions());
        runtime.AddSystem(new PhysicsWorld());
        runtime.AddSystem(new TweenSystem());
        runtime.AddSystem(new AnimationSystem());
        runtime.AddSystem(new RenderWorld());
        return runtime;
    }
}
