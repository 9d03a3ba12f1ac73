using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// Makes a knight's fighting readable from across the arena. The blade warms up through a wind-up and
/// glows while it is live (hot orange for a strong swing, a cold glint for a weak one), so a player can
/// see what is coming and when; the body flashes for a moment when a hit gets through. It only adds to
/// the materials' own emission, on this knight's own copies, and puts it back afterwards. The builder
/// adds it to every knight.
/// </summary>
public sealed class KnightFeedback : Behaviour
{
    private MeleeCharacter? _character;
    private Renderer? _bodyRenderer;
    private int[] _slots = [];
    private Material?[] _body = [];
    private Color[] _bodyEmission = [];
    private bool[] _bodyKeyword = [];
    private MeleeWeapon? _weapon;
    private MeshRenderer? _bladeRenderer;
    private Material? _blade;
    private Color _bladeEmission;
    private Color _bladeColor;
    private bool _bladeKeyword;
    private Color _glowColor;
    private float _glow;
    private float _flash;
    private bool _bodyLit;
    private Action<HitInfo>? _onHit;

    public static readonly Color WeakGlow = new(0.2f, 0.35f, 0.8f);

    public static readonly Color StrongGlow = new(1.2f, 0.3f, 0.02f);

    /// <summary>A foe's flash when struck: a faint warm white, "that one landed", not a repaint.</summary>
    public static readonly Color StruckFlash = new(0.2f, 0.17f, 0.14f);

    /// <summary>The player's own flash when hurt: a faint red, "that was me".</summary>
    public static readonly Color HurtFlash = new(0.26f, 0.05f, 0.03f);

    /// <summary>The colour the body flashes when a hit gets through.</summary>
    public Color FlashColor { get; set; } = StruckFlash;

    /// <summary>How long a hit's flash lasts, on the knight's own clock (a hit-stop holds it).</summary>
    public float FlashSeconds { get; set; } = 0.1f;

    /// <summary>How long the blade takes to cool after its live part.</summary>
    public float CoolSeconds { get; set; } = 0.18f;

    /// <summary>0..1: how hot the blade is now.</summary>
    public float BladeGlow => _glow;

    /// <summary>
    /// The body renderer and the material slots of it that flash (the knight's armour and cloth). The
    /// slots are read again each flash, so a material swapped in later (an armour change) flashes too.
    /// </summary>
    public void SetBody(Renderer? renderer, params int[] slots)
    {
        _flash = 0f;
        ApplyBody();
        _bodyRenderer = renderer;
        _slots = slots ?? [];
        _body = new Material?[_slots.Length];
        _bodyEmission = new Color[_slots.Length];
        _bodyKeyword = new bool[_slots.Length];
    }

    protected override void OnCreate()
    {
        _character = GetComponent<MeleeCharacter>();
        if (_character == null)
        {
            Log.Warning($"{Name}: fight feedback needs a melee character on the same object");
            return;
        }

        _onHit = info => _flash = info.Result == HitResult.Blocked ? 0.35f : 1f;
        _character.Events.Hit.AddListener(_onHit);
    }

    protected override void OnDestroyed()
    {
        if (_character != null && _onHit != null)
        {
            _character.Events.Hit.RemoveListener(_onHit);
        }
    }

    protected override void OnDisabled()
    {
        _glow = 0f;
        _flash = 0f;
        ApplyBlade();
        ApplyBody();
    }

    protected override void OnLateFrame()
    {
        var c = _character;
        if (c == null)
        {
            return;
        }

        var dt = Time.DeltaTime * c.LocalTimeScale;
        if (dt <= 0f)
        {
            return;
        }

        TrackBlade(c);
        var kind = c.CurrentAttackKind;
        switch (c.AttackPhase)
        {
            case AttackPhase.WindUp:
                // Rises slowly then sharply, so the last moment before the cut reads as "now".
                var t = c.AttackPhaseTime01;
                _glow = MathF.Max(_glow, t * t);
                _glowColor = kind == AttackKind.Strong ? StrongGlow : WeakGlow;
                break;
            case AttackPhase.Active:
                _glow = 1f;
                _glowColor = kind == AttackKind.Strong ? StrongGlow : WeakGlow;
                break;
            default:
                _glow = CoolSeconds > 0f ? MathF.Max(0f, _glow - (dt / CoolSeconds)) : 0f;
                break;
        }

        _flash = FlashSeconds > 0f ? MathF.Max(0f, _flash - (dt / FlashSeconds)) : 0f;
        ApplyBlade();
        ApplyBody();
    }

    // The sword in hand may be swapped (the loadout switch): the old one gets its own look back.
    private void TrackBlade(MeleeCharacter c)
    {
        var weapon = c.Weapon;
        if (ReferenceEquals(weapon, _weapon) && ReferenceEquals(_bladeRenderer?.SharedMaterial, _blade))
        {
            return;
        }

        _weapon = weapon;
        _bladeRenderer = weapon?.SceneObject.GetComponent<MeshRenderer>();

        // The renderer's own copy: a material shared with other knights' swords must not glow with this one.
        var material = _bladeRenderer?.Material;
        if (ReferenceEquals(material, _blade))
        {
            return;
        }

        Restore(_blade, _bladeEmission, _bladeKeyword);
        if (_blade != null)
        {
            _blade.Color = _bladeColor;
        }

        _blade = material;
        if (material != null)
        {
            _bladeEmission = material.EmissionColor;
            _bladeColor = material.Color;
            _bladeKeyword = material.IsKeywordEnabled(Material.EmissionKeyword);
        }
    }

    private void ApplyBlade()
    {
        var m = _blade;
        if (m == null)
        {
            return;
        }

        if (_glow > 0f)
        {
            // Bright steel would only turn whiter under added light: the blade also takes the glow's
            // colour, so a hot swing reads orange and a quick one blue.
            var baseline = _bladeKeyword ? _bladeEmission : Color.Black;
            m.EmissionColor = Add(baseline, _glowColor, _glow);
            m.Color = Color.Lerp(_bladeColor, Tint(_glowColor), _glow * 0.85f);
            SetKeyword(m, true);
        }
        else
        {
            Restore(m, _bladeEmission, _bladeKeyword);
            m.Color = _bladeColor;
        }
    }

    private void ApplyBody()
    {
        if (_flash <= 0f && !_bodyLit)
        {
            return;
        }

        _bodyLit = _flash > 0f;
        for (var i = 0; i < _slots.Length; i++)
        {
            var renderer = _bodyRenderer != null && !_bodyRenderer.Destroyed ? _bodyRenderer : null;
            var current = renderer?.GetSharedMaterial(_slots[i]);
            if (!ReferenceEquals(current, _body[i]))
            {
                Restore(_body[i], _bodyEmission[i], _bodyKeyword[i]);

                // As with the blade: flash this knight's own copy, never a material others wear too.
                current = current != null ? renderer!.Materials[_slots[i]] : null;
                _body[i] = current;
                if (current != null)
                {
                    _bodyEmission[i] = current.EmissionColor;
                    _bodyKeyword[i] = current.IsKeywordEnabled(Material.EmissionKeyword);
                }
            }

            var m = _body[i];
            if (m == null)
            {
                continue;
            }

            if (_bodyLit)
            {
                var baseline = _bodyKeyword[i] ? _bodyEmission[i] : Color.Black;
                // Squared: a bright snap that drops away fast, not a slow fade.
                m.EmissionColor = Add(baseline, FlashColor, _flash * _flash);
                SetKeyword(m, true);
            }
            else
            {
                Restore(m, _bodyEmission[i], _bodyKeyword[i]);
            }
        }
    }

    private static void Restore(Material? m, Color emission, bool keyword)
    {
        if (m != null)
        {
            m.EmissionColor = emission;
            SetKeyword(m, keyword);
        }
    }

    private static void SetKeyword(Material m, bool on)
    {
        if (m.IsKeywordEnabled(Material.EmissionKeyword) == on)
        {
            return;
        }

        if (on)
        {
            m.EnableKeyword(Material.EmissionKeyword);
        }
        else
        {
            m.DisableKeyword(Material.EmissionKeyword);
        }
    }

    // The glow's hue at full strength, as a surface colour (brightest channel 1).
    private static Color Tint(Color glow)
    {
        var max = MathF.Max(glow.R, MathF.Max(glow.G, glow.B));
        return max > 0f ? new Color(glow.R / max, glow.G / max, glow.B / max) : Color.White;
    }

    private static Color Add(Color a, Color b, float k) => new(a.R + (b.R * k), a.G + (b.G * k), a.B + (b.B * k), a.A);
}
