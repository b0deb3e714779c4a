using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>A local stand-in for the publisher's analytics: it records that it started and sends nothing anywhere.</summary>
public static class AnalyticsService
{
    public const string InitializedLine = "Analytics initialized (local only, nothing is sent)";

    public static void Initialize(Log log) => log.Info(InitializedLine);
}
