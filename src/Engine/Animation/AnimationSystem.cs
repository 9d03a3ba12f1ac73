namespace Bladeholm.Engine.Animation;

/// <summary>
/// Poses every active, enabled animator after the per-frame behaviours, then runs its IK pass.
/// Uses scaled time, so a time scale of 0 holds every pose (animators set to ignore it go on).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();

    public override SystemSlot Slot => SystemSlot.Animation;

    public IReadOnlyList<Animator> Animators => _animators;

    public override void AfterFrame()
    {
        var time = Runtime.Time;
        var frame = time.FrameCount;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;

        // Index loop: an animation event may create or destroy animators.
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled || a.Destroyed)
            {
                continue;
            }

            try
            {
                a.Tick(a.IgnoreTimeScale ? unscaled : scaled, frame);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on '{a.Name}' failed: {e}");
            }
        }
    }

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);
}
