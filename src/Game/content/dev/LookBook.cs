/*
 * Shows the art set as three separate scenes, one per page, built from real arenas, knights and
 * gear with a caption canvas on top. Entries registers the scenes, and Build makes one page and
 * records its number on the component. OnFrame turns a key press into a page number and loads that
 * page's scene by name, so turning a page discards the old objects and builds new ones. NameFor
 * supplies the names on both sides, which keeps registration and loading in step.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// "lookbook", "lookbook-2" and "lookbook-3": the whole art set in three pictures. Page 1 lines up the
/// three armours in the player's colours with the foes' tabards and rank chevrons behind; page 2 the
/// seven swords and four shields with the equipment screen's icons under them; page 3 a view of each
/// arena. 1, 2, 3 or the arrows turn the pages.
/// </summary>
public sealed class LookBook : Behaviour
{
    public const string SceneName = "lookbook";

    public const int Pages = 3;

    public int Page { get; private set; } = 1;

    /// <summary>
    /// The first page has no suffix and out-of-range pages are pulled in: 0 and 1 give "lookbook",
    /// 2 gives "lookbook-2", 9 gives "lookbook-3".
    /// </summary>
    public static string NameFor(int page) => page <= 1 ? SceneName : $"{SceneName}-{Math.Clamp(page, 1, Pages)}";

    /// <summary>
    /// Takes three indices in a row, so with firstIndex 5 the pages use 5, 6 and 7 and the caller's
    /// next free one is 8.
    /// </summary>
    public static IEnumerable<SceneEntry> Entries(int firstIndex)
    {
        yield return new SceneEntry(NameFor(1), firstIndex, s => Build(s, 1), "the look book: the three armours and the foes' tabards");
        yield return new SceneEntry(NameFor(2), firstIndex + 1, s => Build(s, 2), "the look book: swords, shields and their icons");
        yield return new SceneEntry(NameFor(3), firstIndex + 2, s => Build(s, 3), "the look book: a view of each arena");
    }

    public static void Build(Scene scene, int page)
    {
        var book = new SceneObject("Look Book").AddComponent<LookBook>();
        // The clamp leaves only 1, 2 or 3, so the default branch below means page 3 alone.
        book.Page = Math.Clamp(page, 1, Pages);
        var canvas = Canvas();
        switch (book.Page)
        {
            case 1:
                Armours(canvas);
                break;
            case 2:
                Arms(canvas);
                break;
            default:
                Arenas(canvas);
                break;
        }

        Caption(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(1400f, 60f),
            $"Look book {book.Page}/{Pages}   (1, 2, 3 or arrows: page)", 34f);
    }

    /// <summary>
    /// One key counts per frame: digits come before arrows, and Right before Left.
    /// </summary>
    protected override void OnFrame()
    {
        var input = SceneObject.Runtime.Input;
        var next = Page;
        if (input.GetKeyDown(Key.D1))
        {
            next = 1;
        }
        else if (input.GetKeyDown(Key.D2))
        {
            next = 2;
        }
        else if (input.GetKeyDown(Key.D3))
        {
            next = 3;
        }
        else if (input.GetKeyDown(Key.Right))
        {
            // Wraps forward: page 1 gives 2, and page 3 gives 3 % 3 + 1 = 1.
            next = (Page % Pages) + 1;
        }
        else if (input.GetKeyDown(Key.Left))
        {
            // Wraps backward. Adding Pages first keeps the remainder from going negative: page 1
            // gives (1 + 3 - 2) % 3 + 1 = 3, and page 3 gives 4 % 3 + 1 = 2.
            next = ((Page + Pages - 2) % Pages) + 1;
        }

        // Pressing the key of the page already shown does not reload it.
        if (next != Page)
        {
            SceneObject.Runtime.Scenes.LoadScene(NameFor(next));
        }
    }

    private static void Armours(Transform canvas)
    {
        Backdrop(1);
        Eye(new Vector3(0f, 2.5f, -5.4f), new Vector3(0f, 0.95f, 1f));
        string[] names = ["Leather", "Chainmail", "Plate"];
        for (var a = 1; a <= 3; a++)
        {
            var x = (a - 2) * 1.5f;
            // The numbers spread the gear over the three figures: swords 1, 4 and 7, and shields
            // 1, 2 and 4, the last skipping 3 to reach the fourth shield.
            Stand(KnightLook.Player(sword: (a * 3) - 2, shield: a + (a == 3 ? 1 : 0), armour: a), new Vector3(x, 0f, 0f), 180f);
            // The caption is not projected from the knight. 262 canvas units per world unit is
            // matched by hand to this page's camera, so x of 1.5 lands at 393; moving the eye or
            // the knights means setting it again.
            Caption(canvas, names[a - 1], new Vector2(0.5f, 0f), new Vector2(x * 262f, 40f), new Vector2(360f, 44f), names[a - 1], 30f);
        }

        // The foes behind: each area's tabard, rank chevrons from none to three.
        (Color Tabard, int Armour, int Rank)[] foes =
        [
            (new Color(0.55f, 0.42f, 0.20f), 1, 0),
            (KnightPalette.EnemyRed, 2, 1),
            (new Color(0.16f, 0.12f, 0.12f), 3, 2),
            (new Color(0.75f, 0.55f, 0.12f), 3, KnightLook.MaxRank),
        ];
        // Subtracting 1.5 centres four foes on zero: x runs -2.25, -0.75, 0.75, 2.25 and yaw 168,
        // 176, 184, 192, a slight fan. A fifth entry in the table would push the row off centre.
        for (var i = 0; i < foes.Length; i++)
        {
            var (tabard, armour, rank) = foes[i];
            var look = KnightLook.Enemy(sword: 2 + i, shield: 1 + (i % 4), armour: armour) with { TabardColor = tabard, Rank = rank };
            Stand(look, new Vector3((i - 1.5f) * 1.5f, 0f, 2.4f), 180f + ((i - 1.5f) * 8f));
        }
    }

    private static void Arms(Transform canvas)
    {
        Backdrop(1);
        Eye(new Vector3(0f, 1.3f, -4.6f), new Vector3(0f, 1.15f, 0f));
        var rack = new SceneObject("Rack");
        // Gear numbers start at 1, so n - 1 is the step along the row. Seven swords fill x from
        // -3.55 to -0.55, which leaves room for the shields starting at 0.4.
        for (var n = 1; n <= LoadoutStats.SwordCount; n++)
        {
            var sword = KnightBuilder.BuildSword(rack.Transform, n, trail: false);
            sword.Transform.LocalPosition = new Vector3(-3.55f + ((n - 1) * 0.5f), 0.55f, 0f);
            sword.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
            Icon(canvas, EquipmentCategory.Sword, n, new Vector2(-840f + ((n - 1) * 110f), 150f));
        }

        var look = KnightLook.Player();
        for (var n = 1; n <= LoadoutStats.ShieldCount; n++)
        {
            var shield = KnightBuilder.BuildShield(rack.Transform, n, look);
            shield.Transform.LocalPosition = new Vector3(0.4f + ((n - 1) * 0.95f), 1.15f, 0f);
            shield.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
            // All icons share one row at height 150, stepping 110 for tiles 100 wide: seven swords
            // from -840 to -180, four shields from 100 to 430, armours from 560 to 780. More gear
            // in one group runs towards the next group's start.
            Icon(canvas, EquipmentCategory.Shield, n, new Vector2(100f + ((n - 1) * 110f), 150f));
        }

        for (var n = 1; n <= 3; n++)
        {
            Icon(canvas, EquipmentCategory.Armour, n, new Vector2(560f + ((n - 1) * 110f), 150f));
        }
    }

    // Three arenas far apart, each seen through its own third of the window. The light is the first
    // area's for all three (the scene has one sky and one sun).
    private static void Arenas(Transform canvas)
    {
        for (var area = 1; area <= 3; area++)
        {
            var place = new SceneObject($"Area {area}");
            // Areas 1, 2 and 3 stand at x = -400, 0 and 400. The place is moved before the arena
            // is built under it, and the camera below is offset from the same point.
            place.Transform.Position = new Vector3((area - 2) * 400f, 0f, 0f);
            var arena = ArenaBuilder.Build(area, place.Transform);
            // Only the middle area applies its look and leaves its sun as built. The other two
            // suns are switched off so they do not add their light to the scene.
            if (area == 2)
            {
                arena.ApplyLook();
            }
            else
            {
                arena.Sun.Enabled = false;
            }

            var half = arena.FightHalfSize;
            var cam = new SceneObject($"Camera {area}").AddComponent<Camera>();
            cam.FieldOfView = 60f;
            // Viewport fractions of the window: the left edges are 0, 1/3 and 2/3, each a third
            // wide and full height.
            cam.Rect = new Rect((area - 1) / 3f, 0f, 1f / 3f, 1f);
            cam.Depth = area;
            var at = place.Transform.Position;
            // Distances scale with the arena, so a larger one still fits its strip. With a half
            // size of 10 the camera is 5 right, 11 up and 16 back from the centre, aimed at a
            // point 2 beyond it.
            cam.Transform.Position = at + new Vector3(half * 0.5f, half * 1.1f, -half * 1.6f);
            cam.Transform.Rotation = MathUtil.LookRotation(at + new Vector3(0f, 0f, half * 0.2f) - cam.Transform.Position);
            // The tag marks a single main camera, so just one of the three takes it.
            if (area == 1)
            {
                cam.SceneObject.Tag = Camera.MainCameraTag;
            }

            // The anchor is the middle of the camera's strip: 1/6, 1/2 and 5/6 of the width.
            Caption(canvas, $"Area {area}", new Vector2((area - 0.5f) / 3f, 0f), new Vector2(0f, 40f), new Vector2(400f, 44f), ArenaBuilder.AreaName(area), 30f);
        }
    }

    private static void Backdrop(int area)
    {
        var arena = ArenaBuilder.Build(area, null);
        arena.ApplyLook();
    }

    /// <summary>
    /// The look direction is target minus position, so the two points must differ.
    /// </summary>
    private static void Eye(Vector3 position, Vector3 target)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClear.Skybox;
        cam.Transform.Position = position;
        cam.Transform.Rotation = MathUtil.LookRotation(target - position);
    }

    private static void Stand(KnightLook look, Vector3 position, float yaw)
    {
        // Display figures only: these three settings are forced off whatever the look asks for, so
        // no physics body moves the knight from the spot set below.
        var knight = KnightBuilder.Build(null, look with { Physics = false, Ragdoll = false, Trails = false });
        knight.Root.Transform.Position = position;
        knight.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
    }

    /// <summary>
    /// Caption and icon positions on every page are in units of this 1920 by 1080 reference, not in
    /// window pixels.
    /// </summary>
    private static Transform Canvas()
    {
        var root = new SceneObject("Look Book Captions");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<UiRect>();
        return root.Transform;
    }

    private static void Icon(Transform canvas, EquipmentCategory category, int number, Vector2 position)
    {
        var back = new SceneObject($"Icon {category} {number}", canvas);
        back.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), position, new Vector2(100f, 100f));
        back.AddComponent<Image>().Color = new Color(0.08f, 0.07f, 0.07f, 0.6f);
        var pic = new SceneObject("Picture", back.Transform);
        // The inset of 4 on each side leaves a 92-unit picture in the 100-unit tile, with the dark
        // backing showing as a border.
        pic.AddComponent<UiRect>().Stretch(4f);
        pic.AddComponent<Image>().Sprite = EquipmentIcons.Sprite(category, number);
    }

    /// <summary>
    /// Position is the offset from the anchor, which is itself a fraction of the canvas. The text
    /// has no size of its own and stretches over the dark strip.
    /// </summary>
    private static void Caption(Transform canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize)
    {
        var back = new SceneObject(name, canvas);
        back.AddComponent<UiRect>().Place(anchor, position, size);
        back.AddComponent<Image>().Color = new Color(0.08f, 0.07f, 0.07f, 0.72f);
        var text = UiKit.Label(back.Transform, "Text", value, fontSize, TextAnchor.MiddleCenter);
        text.Rect().Stretch();
    }
}
