using System.Text.Json;

namespace Kestrin.DevServer;

/// <summary>
/// The shape a stored session must have for the summary to read it: an object with a "session" object that has
/// a non-empty string "key"; where present, "games" is a list of objects with a string "status" and numeric
/// "level" and "playtime", "events" an object of whole numbers, each advert list a list of objects with a
/// numeric "revenue", and the counters and frame rates numbers.
/// </summary>
public static class SessionShape
{
    static readonly string[] s_adLists = ["ads_interstitial", "ads_rewarded", "ads_banner", "ads_inapp"];
    static readonly string[] s_numbers = ["fps", "fps_no_ads", "fps_ads", "nb_start", "nb_win", "nb_lose", "playtime"];

    /// <summary>What is wrong with the document, or null when the summary can read it.</summary>
    public static string? Problem(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the document is not a JSON object";
        if (root.TryGetProperty("device_key", out var device) && device.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            return "device_key is not a string";
        if (!root.TryGetProperty("session", out var session) || session.ValueKind != JsonValueKind.Object) return "the document has no session object";
        if (!session.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(key.GetString()))
            return "the session has no key";
        foreach (var name in s_numbers)
            if (session.TryGetProperty(name, out var n) && n.ValueKind is not (JsonValueKind.Number or JsonValueKind.Null))
                return $"session.{name} is not a number";
        if (session.TryGetProperty("games", out var games) && games.ValueKind != JsonValueKind.Null)
        {
            if (games.ValueKind != JsonValueKind.Array) return "session.games is not a list";
            int i = 0;
            foreach (var game in games.EnumerateArray())
            {
                if (game.ValueKind != JsonValueKind.Object) return $"session.games[{i}] is not an object";
                if (game.TryGetProperty("status", out var status) && status.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    return $"session.games[{i}].status is not a string";
                if (game.TryGetProperty("level", out var level) && level.ValueKind != JsonValueKind.Number) return $"session.games[{i}].level is not a number";
                if (game.TryGetProperty("playtime", out var playtime) && playtime.ValueKind != JsonValueKind.Number) return $"session.games[{i}].playtime is not a number";
                i++;
            }
        }
        if (session.TryGetProperty("events", out var events) && events.ValueKind != JsonValueKind.Null)
        {
            if (events.ValueKind != JsonValueKind.Object) return "session.events is not an object";
            foreach (var e in events.EnumerateObject())
                if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetInt32(out _)) return $"session.events.{e.Name} is not a whole number";
        }
        foreach (var list in s_adLists)
        {
            if (!session.TryGetProperty(list, out var ads) || ads.ValueKind == JsonValueKind.Null) continue;
            if (ads.ValueKind != JsonValueKind.Array) return $"session.{list} is not a list";
            int i = 0;
            foreach (var ad in ads.EnumerateArray())
            {
                if (ad.ValueKind != JsonValueKind.Object) return $"session.{list}[{i}] is not an object";
                // The SDK writes a revenue that is not a finite number as "NaN" or "Infinity"; the summary skips it.
                if (ad.TryGetProperty("revenue", out var revenue) && revenue.ValueKind is not (JsonValueKind.Number or JsonValueKind.Null)
                    && !(revenue.ValueKind == JsonValueKind.String && revenue.GetString() is "NaN" or "Infinity" or "-Infinity"))
                    return $"session.{list}[{i}].revenue is not a number";
                i++;
            }
        }
        return null;
    }
}
