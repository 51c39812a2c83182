using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The translation table reader, generated at build time with the settings of the engine's
/// <see cref="Json.Options"/>: reading the tables at start needs no reflection. Null texts are read as null so
/// that <see cref="I18nResourcesManager.ParseTable"/> can name the member that has one.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class I18nTableJson : JsonSerializerContext;
