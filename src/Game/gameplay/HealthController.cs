using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>Keeps the health bar's fill in step with the player's health slider.</summary>
public sealed class HealthController : Behaviour
{
    public Slider? slider;
    public Image? filling;

    /// <summary>The player's maximum health for an armour, or 0 for a number outside 1 to 3.</summary>
    public static float MaxFor(int armour) => armour switch
    {
        1 => 100.0f,
        2 => 200.0f,
        3 => 300.0f,
        _ => 0f,
    };

    protected override void OnFirstFrame()
    {
        var max = MaxFor(GameManager.Instance.Armour);
        if (max <= 0f || slider == null)
        {
            return;
        }

        slider.MaxValue = max;
        if (filling != null)
        {
            filling.FillAmount = slider.Value / max;
        }
    }

    public void ChangedValue()
    {
        var max = MaxFor(GameManager.Instance.Armour);
        if (max <= 0f || slider == null || filling == null)
        {
            return;
        }

        filling.FillAmount = slider.Value / max;
    }
}
