using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>library.json's reader and writer, generated at build time (the app is compiled ahead of time).</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    UseStringEnumConverter = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(LibraryDocument))]
internal sealed partial class LibraryJsonContext : JsonSerializerContext;
