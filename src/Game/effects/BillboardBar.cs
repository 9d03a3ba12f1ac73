using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using EngineCamera = Bladeholm.Engine.Rendering.Camera;

namespace Bladeholm.Game.Effects;

/// <summary>
/// Keeps a world-space bar (a health bar over a knight) parallel to the screen. When its camera is
/// switched off or gone it takes the main camera instead, and faces it from the next frame on.
/// </summary>
public class BillboardBar : Behaviour
{
    /// <summary>The camera to face; set in the scene or found at run time.</summary>
    public EngineCamera? m_Camera;

    // After the cameras have moved for this frame, so the bar never lags a frame behind a turning view.
    protected override void OnLateFrame()
    {
        var cam = m_Camera;
        if (cam != null && !cam.Destroyed && !cam.SceneObject.IsDestroyed && cam.SceneObject.ActiveInHierarchy)
        {
            var t = cam.Transform;
            Transform.LookAt(Transform.Position + t.Forward, t.Up);
            return;
        }

        m_Camera = EngineCamera.Main;
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.WorldCamera = m_Camera;
        }
    }
}
