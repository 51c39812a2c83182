using System.Globalization;
using System.Net;
using System.Text;

namespace Kestrin.DevServer;

/// <summary>
/// The local development games API: receives analytics sessions at POST /v6/analytics/session, stores them
/// in SQLite keyed by the session key, lists them as JSON a page at a time and shows a summary page at /.
/// It answers only requests addressed to this machine by name (<see cref="LocalHost"/>) and takes only JSON
/// bodies up to <see cref="SessionStore.MaxDocumentBytes"/>.
/// </summary>
public static class DevServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:3000";
    public const string DefaultDatabase = "kestrin-dev-sessions.db";

    /// <summary>Documents in one page of the JSON listing unless the request asks for fewer or more.</summary>
    public const int DefaultPageSize = 50;

    /// <summary>Most documents in one page of the JSON listing.</summary>
    public const int MaxPageSize = 500;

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

    static IResult Error(string message, int status) =>
        Results.Text("{\"error\":" + System.Text.Json.JsonSerializer.Serialize(message) + "}", "application/json", statusCode: status);

    static void Map(WebApplication app, SessionStore store)
    {
        // Before anything else: a request for another name is a page elsewhere reaching in through DNS rebinding.
        app.Use(async (context, next) =>
        {
            if (!LocalHost.IsAllowed(context.Request.Headers.Host.ToString()))
            {
                await Error("this server answers only to 127.0.0.1 or localhost", StatusCodes.Status400BadRequest).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            await next(context).ConfigureAwait(false);
        });

        app.MapPost("/v6/analytics/session", async (HttpRequest request) =>
        {
            if (!IsJson(request.ContentType)) return Error("the body must be sent as application/json", StatusCodes.Status415UnsupportedMediaType);
            var body = await ReadCapped(request, SessionStore.MaxDocumentBytes).ConfigureAwait(false);
            if (body is null) return Error($"the body is larger than {SessionStore.MaxDocumentBytes} bytes", StatusCodes.Status413PayloadTooLarge);
            return store.Store(body, out var problem) switch
            {
                StoreOutcome.Stored => Results.Text("{\"stored\":true}", "application/json"),
                StoreOutcome.Duplicate => Results.Text("{\"stored\":false,\"duplicate\":true}", "application/json"),
                _ => Error(problem ?? "invalid document", StatusCodes.Status400BadRequest),
            };
        });

        app.MapGet("/v6/analytics/sessions", async (HttpContext context) =>
        {
            if (!TryPage(context.Request, out int offset, out int limit, out var problem))
            {
                await Error(problem!, StatusCodes.Status400BadRequest).ExecuteAsync(context).ConfigureAwait(false);
                return;
            }
            int total = store.Count();
            var response = context.Response;
            response.ContentType = "application/json";
            response.Headers["X-Total-Count"] = total.ToString(CultureInfo.InvariantCulture);
            if (offset + limit < total)
                response.Headers.Link = $"</v6/analytics/sessions?offset={offset + limit}&limit={limit}>; rel=\"next\"";
            // Written document by document: a page is never held whole in memory.
            await response.WriteAsync("[").ConfigureAwait(false);
            bool first = true;
            foreach (var doc in store.DocumentBytes(offset, limit))
            {
                if (!first) await response.WriteAsync(",").ConfigureAwait(false);
                first = false;
                await response.Body.WriteAsync(doc).ConfigureAwait(false);
            }
            await response.WriteAsync("]").ConfigureAwait(false);
        });

        app.MapGet("/", () => Results.Text(SummaryPage(store.Summarize()), "text/html; charset=utf-8"));
    }

    /// <summary>"application/json", with or without parameters such as a charset.</summary>
    public static bool IsJson(string? contentType) =>
        System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body as text, or null when it is longer than <paramref name="maxBytes"/> (the rest is not read).</summary>
    static async Task<string?> ReadCapped(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await request.Body.ReadAsync(chunk).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return new UTF8Encoding(false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The page asked for by "offset" and "limit" (defaults 0 and <see cref="DefaultPageSize"/>).</summary>
    static bool TryPage(HttpRequest request, out int offset, out int limit, out string? problem)
    {
        offset = 0;
        limit = DefaultPageSize;
        problem = null;
        var o = request.Query["offset"].ToString();
        var l = request.Query["limit"].ToString();
        if (o.Length > 0 && (!int.TryParse(o, NumberStyles.None, CultureInfo.InvariantCulture, out offset)))
            problem = "offset must be a whole number of 0 or more";
        else if (l.Length > 0 && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxPageSize))
            problem = $"limit must be a whole number from 1 to {MaxPageSize}";
        return problem is null;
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
            ("Unreadable sessions", N(s.unreadable)),
        };
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kestrin games API (development)</title>");
        sb.Append("<style>body{font-family:sans-serif;margin:2em}td{padding:.2em 1em;border-bottom:1px solid #ddd}td.v{text-align:right}</style></head><body>");
        sb.Append("<h1>Kestrin games API (development)</h1><table>");
        foreach (var (label, value) in rows)
            sb.Append("<tr><td>").Append(WebUtility.HtmlEncode(label)).Append("</td><td class=\"v\" data-name=\"").Append(WebUtility.HtmlEncode(label)).Append("\">").Append(WebUtility.HtmlEncode(value)).Append("</td></tr>");
        sb.Append("</table><p><a href=\"/v6/analytics/sessions\">Sessions as JSON</a>, newest first, ")
            .Append(DefaultPageSize.ToString(CultureInfo.InvariantCulture))
            .Append(" a page (the next page is in the Link header)</p></body></html>");
        return sb.ToString();
    }
}
