using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// Dresses the gameplay scene for the running level and the chosen loadout: the area's arena, the
/// level's group, the sword and shield in hand, the player on the level's start marker and the
/// armour's extra health. Also owns the trail of the equipped sword.
/// </summary>
public sealed class Game_Controller : Behaviour
{
    /// <summary>Where the chosen sword goes among its siblings.</summary>
    public const int ChosenSwordSibling = 5;

    /// <summary>The instance of the running gameplay scene.</summary>
    public static Game_Controller? Static
    {
        get => CurrentInstance<Game_Controller>.Get();
        set => CurrentInstance<Game_Controller>.Set(value);
    }

    public SceneObject[] lPlay = [];
    public SceneObject[] levelPositions = [];
    public SceneObject[] arena = [];
    public SceneObject[] swords = [];
    public SceneObject[] shields = [];
    public SceneObject[] trailSwords = [];
    public SceneObject? player;
    public SceneObject? mainCamera;

    /// <summary>The running level's number as the scene was dressed for it.</summary>
    private static int Level => _GamePrefs.GetCurrentLevelNumber();

    protected override void OnCreate()
    {
        Static = this;
        SetEnvironment();
        SetSwordShield();
        SetInitial();
        SetArmourHealth();
    }

    protected override void OnDestroyed()
    {
        CurrentInstance<Game_Controller>.Clear(this);
    }

    protected override void OnFirstFrame() => Platform.KeepScreenAwake = true;

    public void SetEnvironment()
    {
        var level = Level;
        var index = level <= 2 ? 0 : level <= 7 ? 1 : 2;
        At(arena, index, "arena")?.SetActive(true);
    }

    public void SetSwordShield()
    {
        var gm = GameManager.Instance;
        var chosen = gm.Sword - 1;
        for (var i = 0; i < swords.Length; i++)
        {
            if (i == chosen && swords[i] != null)
            {
                swords[i].Transform.SetSiblingIndex(ChosenSwordSibling);
            }
        }

        At(swords, chosen, "swords")?.SetActive(true);
        At(shields, gm.Shield - 1, "shields")?.SetActive(true);
    }

    public void SetInitial()
    {
        var index = Level - 1;
        At(lPlay, index, "lPlay")?.SetActive(true);
        var marker = At(levelPositions, index, "levelPositions");
        if (player != null && marker != null)
        {
            PositonPlayer(player, marker.Transform.LocalPosition, marker.Transform.LocalEulerAngles);
        }
    }

    public void SetArmourHealth()
    {
        var character = player?.GetComponent<MeleeCharacter>();
        if (character == null)
        {
            return;
        }

        switch (GameManager.Instance.Armour)
        {
            case 2:
                character.ChangeMaxHealth(100f);
                break;
            case 3:
                character.ChangeMaxHealth(200f);
                break;
        }
    }

    public void PositonPlayer(SceneObject obj, Vector3 pos, Vector3 rot)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.LocalPosition = pos;
        obj.Transform.EulerAngles = rot;
    }

    /// <summary>Switches to level <paramref name="num"/>: the scene loads again, dressed for it.</summary>
    public void ChangeLevel(int num)
    {
        _GamePrefs.SetCurrentLevelNumber(num);
        SceneObject.Runtime.Scenes.LoadScene(SceneObject.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    public void PlayTrail()
    {
        var trail = EquippedTrail();
        if (trail != null)
        {
            trail.Emit = true;
        }
    }

    public void StopTrail() => EquippedTrail()?.StopSmoothly(0.12f);

    private WeaponTrail? EquippedTrail() =>
        At(trailSwords, GameManager.Instance.Sword - 1, null)?.GetComponent<WeaponTrail>();

    // An entry the scene did not give is reported once per call site instead of throwing mid set-up.
    private static SceneObject? At(SceneObject[] list, int index, string? what)
    {
        if (index >= 0 && index < list.Length && list[index] != null)
        {
            return list[index];
        }

        if (what != null)
        {
            Log.Warning($"Level set-up: no entry {index} in {what}");
        }

        return null;
    }
}
