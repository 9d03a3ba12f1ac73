using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The look settings a desktop player expects, kept in the progress store under keys of their own, and the
/// saved bindings, kept by the host: read back at start and applied to the engine's input actions.
/// </summary>
public static class ControlPrefs
{
    public const string SensitivityKey = "MouseSensitivity";
    public const string InvertKey = "InvertLook";
    public const float MinSensitivity = 0.2f;
    public const float MaxSensitivity = 3f;

    /// <summary>The engine's look units per pixel at sensitivity 1.</summary>
    public const float BaseMouseLookScale = 0.1f;

    /// <summary>Mouse sensitivity, 1 when never set; a stored value out of range goes back to 1 with one warning.</summary>
    public static float Sensitivity
    {
        get
        {
            if (!Prefs.HasKey(SensitivityKey))
            {
                return 1f;
            }

            var v = Prefs.GetFloat(SensitivityKey);
            if (v >= MinSensitivity && v <= MaxSensitivity)
            {
                return v;
            }

            Log.Warning($"Stored mouse sensitivity {v} is outside {MinSensitivity}..{MaxSensitivity}; using 1");
            Prefs.SetFloat(SensitivityKey, 1f);
            return 1f;
        }
        set => Prefs.SetFloat(SensitivityKey, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    /// <summary>Stored like the other switches: 2 on, 1 off, 0 never set (off).</summary>
    public static bool InvertLook
    {
        get => Prefs.GetInt(InvertKey) == 2;
        set => Prefs.SetInt(InvertKey, value ? 2 : 1);
    }

    /// <summary>Puts the stored look settings and saved bindings into the running engine.</summary>
    public static void Apply(EngineRuntime runtime, bool bindings = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var actions = runtime.RequireSystem<InputActions>();
        Melee.Input.MeleeActions.Register(actions);
        actions.MouseLookScale = BaseMouseLookScale * Sensitivity;
        actions.InvertLook = InvertLook;
        if (bindings)
        {
            actions.LoadBindings(Platform.HostSettings.SavedBindings);
        }
    }
}
