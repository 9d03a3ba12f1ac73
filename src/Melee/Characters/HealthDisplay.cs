using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Melee.Characters;

/// <summary>
/// The package's health display: keeps a UI slider at a knight's health (its maximum at the knight's
/// maximum, its value at the health), so a scene can hang its health bar on the slider's value-changed
/// event. It writes only when health changes, so the slider raises that event once per change.
/// </summary>
public sealed class HealthDisplay : Behaviour
{
    private MeleeCharacter? _shown;
    private Action<float>? _onChange;
    private bool _warned;

    /// <summary>The knight shown; the one on this object when not set.</summary>
    public MeleeCharacter? Character { get; set; }

    /// <summary>The slider that receives the health.</summary>
    public Slider? Slider { get; set; }

    protected override void OnFirstFrame()
    {
        Character ??= GetComponent<MeleeCharacter>();
        Show();
    }

    protected override void OnDestroyed() => Follow(null);

    /// <summary>Writes the knight's health into the slider now.</summary>
    public void Show()
    {
        var c = Character;
        Follow(c);
        var slider = Slider;
        if (c == null || slider == null || slider.Destroyed)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{Name}: the health display has no {(c == null ? "knight" : "slider")} to show");
            }

            return;
        }

        // The maximum first, so a value above the old maximum is not clamped on the way in.
        slider.MaxValue = c.MaxHealth;
        slider.Value = c.Health;
    }

    private void Follow(MeleeCharacter? c)
    {
        if (ReferenceEquals(c, _shown))
        {
            return;
        }

        if (_shown != null && _onChange != null)
        {
            _shown.Events.HealthChanged.RemoveListener(_onChange);
        }

        _shown = c;
        if (c != null)
        {
            _onChange ??= _ => Show();
            c.Events.HealthChanged.AddListener(_onChange);
        }
    }
}
