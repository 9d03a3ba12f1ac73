using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Effects;
using Bladeholm.Melee;
using Bladeholm.Melee.Characters;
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
    public const float Height = 2.2f;

    /// <summary>
    /// Metres from the camera inside which the bar fades out, gone at the nearer one: a knight that steps
    /// past the camera would otherwise carry a bar across half the screen.
    /// </summary>
    public const float FadeNear = 2.6f, FadeFar = 4.2f;

    public MeleeCharacter? knight;

    public Image? fill;

    /// <summary>The part of the bar the knight has lost, drawn from the right.</summary>
    public Image? lost;

    /// <summary>What is drawn: hidden while the knight is dead, while this behaviour keeps watching.</summary>
    public SceneObject? shown;

    /// <summary>The bar's opacity, faded as the knight comes close to the camera.</summary>
    public CanvasGroup? group;

    public static KnightHealthBar Build(MeleeCharacter knight)
    {
        var root = new SceneObject("Health Bar", knight.Transform);
        root.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(300f, 36f);
        canvas.WorldSize = new Vector2(0.7f, 0.084f);
        root.AddComponent<UiRect>();
        root.AddComponent<BillboardBar>();

        // The lost part and the fill sit side by side rather than one over the other: two pictures in one
        // plane of the world would flicker through each other.
        var bar = new SceneObject("Bar", root.Transform).AddComponent<UiRect>().Stretch();
        var lost = Part(bar, "Lost", new Color(0.08f, 0.07f, 0.09f, 0.8f), origin: 1);
        var image = Part(bar, "Fill", new Color(0.85f, 0.2f, 0.16f), origin: 0);

        var hb = root.AddComponent<KnightHealthBar>();
        hb.knight = knight;
        hb.fill = image;
        hb.lost = lost;
        hb.shown = bar.SceneObject;
        hb.group = root.AddComponent<CanvasGroup>();
        hb.group.BlocksPointer = false;
        hb.group.Interactable = false;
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

        if (group != null && Engine.Rendering.Camera.Main is { } cam)
        {
            var d = Vector3.Distance(cam.Transform.Position, Transform.Position);
            group.Alpha = Math.Clamp((d - FadeNear) / (FadeFar - FadeNear), 0f, 1f);
        }

        fill.FillAmount = knight.MaxHealth > 0f ? knight.Health / knight.MaxHealth : 0f;
        if (lost != null)
        {
            lost.FillAmount = 1f - fill.FillAmount;
        }
    }

    private static Image Part(UiRect bar, string name, Color color, int origin)
    {
        var rect = new SceneObject(name, bar.Transform).AddComponent<UiRect>().Stretch();
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillOrigin = origin;
        image.FillAmount = origin == 0 ? 1f : 0f;
        image.RaycastTarget = false;
        return image;
    }
}
