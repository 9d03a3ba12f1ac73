/*
 * Builds a small world-space canvas with a dark backing and a name, then holds it above a target.
 * Build assembles the objects and hands over the target; from then on OnLateFrame places the
 * canvas root.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Dev;

/// <summary>A name over a figure's head: a small world-space canvas that follows it and turns to the camera.</summary>
internal sealed class Nameplate : Behaviour
{
    public Transform? Target;

    public static Nameplate Build(Transform target, string name)
    {
        var root = new SceneObject($"{name} Nameplate");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(480f, 120f);
        // Both sizes are 4:1 (480 by 120 and 2.2 by 0.55), so the text keeps its proportions;
        // change them together.
        canvas.WorldSize = new Vector2(2.2f, 0.55f);
        root.AddComponent<UiRect>();

        var back = new SceneObject("Back", root.Transform).AddComponent<UiRect>().Stretch();
        var img = back.SceneObject.AddComponent<Image>();
        img.Color = new Color(0.05f, 0.06f, 0.09f, 0.6f);
        img.RaycastTarget = false;

        var label = new SceneObject("Name", root.Transform).AddComponent<UiRect>().Stretch();
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = name;
        text.FontSize = 64f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.86f, 0.4f);

        var plate = root.AddComponent<Nameplate>();
        plate.Target = target;
        return plate;
    }

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        // With no target or no main camera the plate stays at its last pose.
        if (Target == null || cam == null)
        {
            return;
        }

        // Read from the front: the panel looks the way the camera looks.
        Transform.Position = Target.Position + new Vector3(0f, 2.9f, 0f);
        // Copying the camera's rotation, not aiming at its position, keeps the plate parallel to
        // the picture even near the screen's edge.
        Transform.Rotation = cam.Transform.Rotation;
    }
}
