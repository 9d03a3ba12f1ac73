using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Input;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee.Rig;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// "arena-cards": each arena in its own light with a knight of the player's and one of the area's foes
/// squaring up, seen from the card camera the stage selection's pictures are taken with. With
/// <see cref="Folder"/> set it saves one picture per area ("area-N.png") and quits; otherwise 1, 2, 3 or
/// the arrows switch the arena shown.
/// </summary>
public sealed class ArenaCards : Behaviour
{
    public const string SceneName = "arena-cards";

    /// <summary>Width to height of the stage selection's card pictures; the window should match.</summary>
    public const float Aspect = 520f / 280f;

    // Frames an arena is shown before its picture is taken: shadows, fog and particles settle.
    private const int SettleFrames = 45;

    private readonly List<(Arena Arena, SceneObject Knights)> _areas = [];
    private Camera? _camera;
    private int _shown;
    private int _frames;
    private int _sinceRequest = -1;

    /// <summary>Where the pictures go; null only shows the arenas.</summary>
    public static string? Folder { get; set; }

    /// <summary>The file each area's picture is saved to (and later embedded as).</summary>
    public static string FileName(int area) => $"area-{area}.png";

    public int Shown => _shown;

    public static void Build(Scene scene)
    {
        var cards = new SceneObject("Arena Cards").AddComponent<ArenaCards>();
        for (var area = 1; area <= 3; area++)
        {
            var place = new SceneObject($"Area {area}");
            place.Transform.Position = new Vector3((area - 2) * 400f, 0f, 0f);
            var arena = ArenaBuilder.Build(area, place.Transform);
            var knights = Knights(area, place.Transform);
            cards._areas.Add((arena, knights));
        }

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 44f;
        cam.ClearFlags = CameraClear.Skybox;
        cards._camera = cam;
        cards.Show(1);
    }

    /// <summary>Where the card camera stands in an arena of <paramref name="half"/> metres half-size, and what it looks at.</summary>
    public static (Vector3 Eye, Vector3 Target) View(float half) =>
        (new Vector3(1.6f, 2.6f, -6.2f), new Vector3(0f, 1.2f, half * 0.45f));

    protected override void OnFrame()
    {
        var input = SceneObject.Runtime.Input;
        if (Folder == null)
        {
            var next = input.GetKeyDown(Key.D1) ? 1
                : input.GetKeyDown(Key.D2) ? 2
                : input.GetKeyDown(Key.D3) ? 3
                : input.GetKeyDown(Key.Right) ? (_shown % 3) + 1
                : input.GetKeyDown(Key.Left) ? ((_shown + 1) % 3) + 1
                : _shown;
            if (next != _shown)
            {
                Show(next);
            }

            return;
        }

        _frames++;
        if (_sinceRequest >= 0)
        {
            // The host saves the picture while drawing the frame after the request; move on the frame after that.
            if (++_sinceRequest < 2)
            {
                return;
            }

            _sinceRequest = -1;
            if (_shown == 3)
            {
                Log.Info($"Arena cards: three pictures written to {Folder}");
                Platform.Quit();
                return;
            }

            Show(_shown + 1);
            return;
        }

        if (_frames >= SettleFrames)
        {
            input.ScreenshotRequest = Path.Combine(Folder, FileName(_shown));
            _sinceRequest = 0;
        }
    }

    private void Show(int area)
    {
        _shown = area;
        _frames = 0;
        for (var i = 0; i < _areas.Count; i++)
        {
            _areas[i].Arena.Root.SetActive(i == area - 1);
            _areas[i].Knights.SetActive(i == area - 1);
        }

        var (arena, knights) = _areas[area - 1];
        arena.ApplyLook();
        var (eye, target) = View(arena.FightHalfSize);
        var at = knights.Transform.Parent!.Position;
        _camera!.Transform.Position = at + eye;
        _camera.Transform.Rotation = MathUtil.LookRotation(at + target - (at + eye));
    }

    // The player's knight in the area's armour facing one of the area's foes across the middle of the deck.
    private static SceneObject Knights(int area, Transform place)
    {
        var group = new SceneObject("Knights", place);
        var player = KnightLook.Player(sword: (area * 2) + 1, shield: Math.Min(area + 1, 4), armour: area);
        var foe = KnightLook.Enemy(sword: area * 2, shield: area, armour: area) with
        {
            TabardColor = LevelKnights.Tabard(area, 0.3f * area),
            Rank = area - 1,
        };
        Stand(group.Transform, player, new Vector3(-0.9f, 0f, -0.4f), 60f);
        Stand(group.Transform, foe, new Vector3(1.1f, 0f, 1.6f), 230f);
        return group;
    }

    private static void Stand(Transform parent, KnightLook look, Vector3 position, float yaw)
    {
        var knight = KnightBuilder.Build(parent, look with { Physics = false, Ragdoll = false, Trails = false });
        knight.Root.Transform.LocalPosition = position;
        knight.Root.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
    }
}
