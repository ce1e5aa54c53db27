namespace Engine.Tests.Desktop;

/// <summary>
/// Tests that load whole font files, run on their own: they allocate megabytes, which tests reading the process's
/// allocation counter (the idle heap trim's) would take for their own.
/// </summary>
[CollectionDefinition(nameof(FontFilesCollection), DisableParallelization = true)]
public sealed class FontFilesCollection;
