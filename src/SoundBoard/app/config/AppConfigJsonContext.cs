using System.Text.Json;
using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// The config's reader, generated at build time: reading through reflection costs a twentieth of a second at every
/// start. Unknown fields are an error, so a typo is noticed.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(AppConfig))]
internal sealed partial class AppConfigJsonContext : JsonSerializerContext;
