using Bladeholm.Engine;

namespace Bladeholm.Game.State;

/// <summary>Clears the per-level fields when a gameplay scene is created.</summary>
public sealed class ResetVariables : Behaviour
{
    protected override void OnCreate()
    {
        var gm = GameManager.Instance;
        gm.gameover = false;
        gm.win = false;
        gm.timeover = false;
        gm.Fade = false;
        gm.MobileController = true;
        gm.Enemy = 0;
        gm.TotalTargets = 0;
        gm.isDrag = false;
    }
}
