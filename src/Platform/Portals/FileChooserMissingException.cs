namespace Platform.Portals;

/// <summary>No file chooser is installed; the message says what to install.</summary>
public sealed class FileChooserMissingException(string message) : Exception(message);
