using System.Globalization;
using System.Net;
using System.Text;

namespace Kestrin.DevServer;

/// <summary>
/// The local development games API: receives analytics sessions at POST /v6/analytics/session, stores them
/// in SQLite keyed by the session key, lists them as JSON and shows a summary page at /.
/// </summary>
public static class DevServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:3000";
    public const string DefaultDatabase = "kestrin-dev-sessions.db";

    /// <summary>Builds the server for <paramref name="url"/> with its store in <paramref name="databasePath"/>.</summary>
    public static WebApplication Create(string url, string databasePath, string[]? args = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.WebHost.UseUrls(url);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var store = new SessionStore(databasePath);
        var app = builder.Build();
        Map(app, store);
        return app;
    }

    static void Map(WebApplication app, SessionStore store)
    {
        app.MapPost("/v6/analytics/session", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync().ConfigureAwait(false);
            return store.Store(body, out var problem) switch
            {
                StoreOutcome.Stored => Results.Text("{\"stored\":true}", "application/json"),
                StoreOutcome.Duplicate => Results.Text("{\"stored\":false,\"duplicate\":true}", "application/json"),
                _ => Results.Text("{\"error\":" + System.Text.Json.JsonSerializer.Serialize(problem) + "}", "application/json", statusCode: 400),
            };
        });

        app.MapGet("/v6/analytics/sessions", () =>
        {
            var sb = new StringBuilder("[");
            var docs = store.List();
            for (int i = 0; i < docs.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(docs[i]);
            }
            return Results.Text(sb.Append(']').ToString(), "application/json");
        });

        app.MapGet("/", () => Results.Text(SummaryPage(store.Summarize()), "text/html; charset=utf-8"));
    }

    /// <summary>The HTML summary of every stored session.</summary>
    public static string SummaryPage(SessionSummary s)
    {
        static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var rows = new (string label, string value)[]
        {
            ("Sessions", N(s.sessions)),
            ("Devices", N(s.devices)),
            ("Levels started", N(s.levelsStarted)),
            ("Levels won", N(s.levelsWon)),
            ("Levels lost", N(s.levelsLost)),
            ("Levels unfinished", N(s.levelsUnfinished)),
            ("Average frame rate", N(s.averageFps)),
            ("Average frame rate without adverts", N(s.averageFpsNoAds)),
            ("Average frame rate with adverts", N(s.averageFpsAds)),
            ("Interstitials shown", N(s.interstitialsShown)),
            ("Rewarded adverts shown", N(s.rewardedShown)),
            ("Banners shown", N(s.bannersShown)),
            ("Advert revenue records", N(s.adRecords)),
            ("Revenue (USD)", s.revenue.ToString("0.######", CultureInfo.InvariantCulture)),
        };
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kestrin games API (development)</title>");
        sb.Append("<style>body{font-family:sans-serif;margin:2em}td{padding:.2em 1em;border-bottom:1px solid #ddd}td.v{text-align:right}</style></head><body>");
        sb.Append("<h1>Kestrin games API (development)</h1><table>");
        foreach (var (label, value) in rows)
            sb.Append("<tr><td>").Append(WebUtility.HtmlEncode(label)).Append("</td><td class=\"v\" data-name=\"").Append(WebUtility.HtmlEncode(label)).Append("\">").Append(WebUtility.HtmlEncode(value)).Append("</td></tr>");
        sb.Append("</table><p><a href=\"/v6/analytics/sessions\">All sessions as JSON</a></p></body></html>");
        return sb.ToString();
    }
}
