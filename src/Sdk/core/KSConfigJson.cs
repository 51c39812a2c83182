using System.Text.Json.Serialization;
using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The configuration file's reader, generated at build time with the settings of the engine's
/// <see cref="Json.Options"/>: the game's start needs no reflection over <see cref="KSConfig"/>.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(KSConfig))]
internal sealed partial class KSConfigJson : JsonSerializerContext;
