using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Sinks;

/// <summary>The sink routes on the service host.</summary>
internal static class SinkRoutes
{
    public const string AnalyticsPath = "/analytics";
    public const string CrashPath = "/crash";
    public const string CrashProjectId = "1";

    public static void Map(IEndpointRouteBuilder routes, RecordingSink analytics, RecordingSink crashReports)
    {
        routes.MapPost(AnalyticsPath, analytics.HandleAsync);
        routes.MapPost(AnalyticsPath + "/{**rest}", analytics.HandleAsync);
        routes.MapPost(CrashPath, crashReports.HandleAsync);
        routes.MapPost(CrashPath + "/{**rest}", crashReports.HandleAsync);

        // The second crash reporter's SDK posts to its DSN's project as envelopes (or, older, to store).
        routes.MapPost("/api/{project}/envelope/", crashReports.HandleAsync);
        routes.MapPost("/api/{project}/store/", crashReports.HandleAsync);
    }
}
