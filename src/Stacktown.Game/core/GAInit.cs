using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Starts the analytics service once when its object starts.</summary>
public sealed class GAInit : Component
{
    protected override void Start() => AnalyticsService.Initialize(Log);
}
