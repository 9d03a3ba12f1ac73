using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Effects;
using Bladeholm.Melee;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Motion;

/// <summary>
/// A small health bar floating over an enemy knight's head, turned to the camera by a
/// <see cref="BillboardBar"/>; it empties with the knight's health, goes while the knight lies dead and
/// comes back if the knight is brought back.
/// </summary>
public sealed class KnightHealthBar : Behaviour
{
    /// <summary>Metres above the knight's feet.</summary>
    public const float Height = 2.3f;

    public MeleeCharacter? knight;

    public Image? fill;

    /// <summary>What is drawn: hidden while the knight is dead, while this behaviour keeps watching.</summary>
    public SceneObject? shown;

    public static KnightHealthBar Build(MeleeCharacter knight)
    {
        var root = new SceneObject("Health Bar", knight.Transform);
        root.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(300f, 36f);
        canvas.WorldSize = new Vector2(0.8f, 0.096f);
        root.AddComponent<UiRect>();
        root.AddComponent<BillboardBar>();

        var back = new SceneObject("Back", root.Transform).AddComponent<UiRect>().Stretch();
        var backImage = back.SceneObject.AddComponent<Image>();
        backImage.Color = new Color(0.05f, 0.05f, 0.07f, 0.75f);
        backImage.RaycastTarget = false;

        var bar = new SceneObject("Fill", back.Transform).AddComponent<UiRect>().Stretch(4f);
        var image = bar.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.2f, 0.16f);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.RaycastTarget = false;

        var hb = root.AddComponent<KnightHealthBar>();
        hb.knight = knight;
        hb.fill = image;
        hb.shown = back.SceneObject;
        return hb;
    }

    protected override void OnLateFrame()
    {
        if (knight == null || knight.Destroyed || fill == null)
        {
            return;
        }

        var alive = !knight.IsDead && knight.Health > 0f;
        if (shown != null && shown.ActiveSelf != alive)
        {
            shown.SetActive(alive);
        }

        fill.FillAmount = knight.MaxHealth > 0f ? knight.Health / knight.MaxHealth : 0f;
    }
}
