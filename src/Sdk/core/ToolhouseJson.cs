using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The readers of the configuration file and of the translation tables, generated at build time with the
/// settings of the engine's <see cref="Json.Options"/>: reading them at start needs no reflection. Null texts in a
/// table are read as null so that <see cref="I18nResourcesManager.ParseTable"/> can name the member that has one.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(KSConfig))]
[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class ToolhouseJson : JsonSerializerContext;
