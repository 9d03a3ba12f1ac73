using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Melee.Rig;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// The lit stand the menus show a knight on: camera, sun and fill light, a round plinth and the player's
/// knight wearing the chosen loadout, with every sword and shield in hand (only the chosen ones shown).
/// </summary>
public static class MenuStage
{
    /// <summary>The poses the equipment screen plays, and the clips they borrow.</summary>
    public static readonly (string State, string Clip)[] Poses =
        [("Sword", KnightAnimations.WeakAttack), ("Shield", KnightAnimations.Block), ("Armour", KnightAnimations.Parry)];

    public static Knight Build(Vector3 knightPosition, float turn)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = MenuTheme.Backdrop;
        camera.Transform.Position = new Vector3(0f, 1.15f, 4.8f);
        camera.Transform.LookAt(new Vector3(0f, 0.85f, 0f));
        Motion.MotionKit.Backdrop(cam, 14f, new Color(0.3f, 0.34f, 0.45f));

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalEulerAngles = new Vector3(40f, -30f, 0f);
        sun.Intensity = 1.2f;
        sun.Shadows = LightShadows.Soft;

        var plinth = new SceneObject("Plinth");
        var mr = plinth.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Cylinder(0.85f, 0.12f, 48);
        mr.SharedMaterial = new Material(new Color(0.22f, 0.2f, 0.19f), "Plinth") { Smoothness = 0.3f };
        plinth.Transform.Position = knightPosition + new Vector3(0f, -0.12f, 0f);

        var gm = GameManager.Instance;
        var look = KnightLook.Player(gm.Sword, gm.Shield, gm.Armour) with
        {
            AllWeapons = true,
            Trails = false,
            Physics = false,
            Ragdoll = false,
        };
        var knight = KnightBuilder.Build(null, look);
        foreach (var (state, clip) in Poses)
        {
            var source = KnightAnimations.Clips[clip];
            knight.Animator.AddState(state, source, 1f, loop: false);
        }

        knight.Root.Transform.Position = knightPosition;
        knight.Root.Transform.EulerAngles = new Vector3(0f, turn, 0f);
        knight.Root.AddComponent<KnightPreview>();
        return knight;
    }
}
