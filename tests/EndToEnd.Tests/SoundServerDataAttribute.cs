using System.Reflection;
using Xunit.Sdk;

namespace EndToEnd.Tests;

/// <summary>One case of an end-to-end theory over the sound server: skipped, saying why, where that server cannot run.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SoundServerDataAttribute : DataAttribute
{
    private readonly SoundServerKind kind;

    public SoundServerDataAttribute(SoundServerKind kind)
    {
        this.kind = kind;
        var missing = Tools.MissingForWindow() ?? (PrivatePulse.Missing(kind) is { } m ? $"End-to-end test skipped: {m}." : null);
        if (missing != null) Skip = missing;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[kind]];
}
