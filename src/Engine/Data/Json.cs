using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestrin.Engine;

/// <summary>
/// JSON reading and writing with the settings game data relies on: public fields and properties by their
/// exact names, compact output, enums as numbers, nulls written as null.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The bytes without a leading UTF-8 byte-order mark (which some editors write and the JSON reader refuses).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string ToJson(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses <paramref name="text"/> into a T; a text that is not valid JSON for T throws <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)!;

    public static object? FromJson(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);

    /// <summary>Parses without throwing; <paramref name="error"/> says what was wrong.</summary>
    public static bool TryFromJson<T>(string text, out T? value, out string? error) =>
        TryFromJson(text, static t => JsonSerializer.Deserialize<T>(t, Options), out value, out error);

    /// <summary>
    /// Parses without throwing with a reader generated at build time (a <see cref="JsonSerializerContext"/>'s
    /// type info), which needs no reflection over T on first use; errors as in the other overload.
    /// </summary>
    public static bool TryFromJson<T>(string text, JsonTypeInfo<T> info, out T? value, out string? error) =>
        TryFromJson(text, t => JsonSerializer.Deserialize(t, info), out value, out error);

    static bool TryFromJson<T>(string text, Func<string, T?> read, out T? value, out string? error)
    {
        try
        {
            value = read(text);
            error = value is null ? "the document is null" : null;
            return value is not null;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Path is { Length: > 0 } ? $"{e.Message}" : e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }
}
