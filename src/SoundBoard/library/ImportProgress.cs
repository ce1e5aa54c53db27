namespace SoundBoard;

/// <summary>How far an import is: files found so far by the walk, files handled, and the one being handled.</summary>
public readonly record struct ImportProgress(int Found, int Done, bool Walking, string Current);
