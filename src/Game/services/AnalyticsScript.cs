using Bladeholm.Engine;
using Bladeholm.Engine.Services.Analytics;

namespace Bladeholm.Game.Services;

/// <summary>Starts analytics and sends one test event when a scene carries it.</summary>
public class AnalyticsScript : Behaviour
{
    protected override void OnFirstFrame()
    {
        AnalyticsService.Shared.Start();
        AnalyticsService.Shared.CustomEvent("eventName", 50f);
    }
}
