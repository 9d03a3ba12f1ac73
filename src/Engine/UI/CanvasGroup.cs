namespace Bladeholm.Engine.UI;

/// <summary>
/// Opacity, interactivity and pointer blocking for an object and everything below it. Nested groups
/// combine: alphas multiply, and any group that is not interactable (or does not block the pointer)
/// switches that off for its whole subtree. A group whose component is disabled applies nothing.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Buttons, sliders and other widgets below take input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Widgets below can be hit by the pointer; false lets clicks through to what lies behind.</summary>
    public bool BlocksPointer { get; set; } = true;
}
