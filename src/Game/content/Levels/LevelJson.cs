using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrin;

/// <summary>
/// The level file reader, generated at build time: no reflection over the document's types when the game starts.
/// A field the document does not know, a null where the type does not allow one, a comment or a trailing comma
/// are treated as <see cref="LevelFile.Parse"/> describes.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    RespectNullableAnnotations = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelData))]
internal sealed partial class LevelJson : JsonSerializerContext;

/// <summary>
/// The level list's reader, generated at build time, with the settings of the engine's <see cref="Json.Options"/>.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(LevelCatalogue.Manifest))]
internal sealed partial class LevelListJson : JsonSerializerContext;
