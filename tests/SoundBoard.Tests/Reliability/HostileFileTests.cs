using System.Text;
using Engine;
using Engine.Files;
using Engine.Tests;
using Engine.Tests.Files;
using SoundBoard.Tests.Services;

namespace SoundBoard.Tests.Reliability;

/// <summary>
/// Hostile things in the places of the files the app reads (a link to an endless device, a FIFO, a folder, a file over
/// its cap) and hostile keys in the config: each is refused with one message naming the file, never read whole, never
/// waited on; the services' state files are moved aside as damaged ones are, the config stops the start.
/// </summary>
public class HostileFileTests
{
    public static TheoryData<string, string> ServiceFilesAndKinds() => SpecialFile.InEvery("player.json", "remote-settings.json", "analytics.json");

    [LinuxTheory]
    [MemberData(nameof(ServiceFilesAndKinds))]
    public void A_hostile_services_file_is_taken_as_unreadable_and_moved_aside(string file, string kind)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "services"));
        SpecialFile.Make(kind, folder.ServicesFile(file), BoundedFile.ServiceStateCap);

        using var host = SpecialFile.WithoutHanging(() => new ServicesHost(folder.Path, url: null));
        host.StepUntil(() => host.Fetches.Count > 0 && host.Services.Core.IsInitialized, "the start");
        host.Host.Run(0.3);

        Assert.Empty(host.Log.Lines(LogLevel.Unhandled));
        var said = Assert.Single(host.Log.Entries, e => e.Message.Contains(folder.ServicesFile(file), StringComparison.Ordinal));
        Assert.Contains("unreadable", said.Message);
        if (kind != "folder") Assert.Contains("moved to", said.Message);
    }

    [LinuxTheory]
    [MemberData(nameof(SpecialFile.KindData), MemberType = typeof(SpecialFile))]
    public void A_hostile_config_file_stops_the_start_with_a_message_naming_it(string kind)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "config.json");
        SpecialFile.Make(kind, path, AppConfig.MaxFileBytes);
        var e = SpecialFile.WithoutHanging(() => Record.Exception(() => AppConfig.Load(path)));
        Assert.Contains(path, Assert.IsType<InvalidDataException>(e).Message);
    }

    public static TheoryData<string, byte[]> HostileKeys() => new()
    {
        { "an escaped lone surrogate", Encoding.UTF8.GetBytes("{\"title\": \"t\", \"\\ud800\": 1}") },
        { "an escaped lone surrogate in a sound's name", Encoding.UTF8.GetBytes("{\"sounds\": {\"\\udc00x\": {\"title\": \"a\"}}}") },
        { "bytes that are not UTF-8", [.. "{\"ti"u8, 0xC3, 0x28, .. "tle\": \"t\"}"u8] },
        { "a lone surrogate in a text", Encoding.UTF8.GetBytes("{\"title\": \"\\ud800\"}") },
    };

    [Theory]
    [MemberData(nameof(HostileKeys))]
    public void A_config_key_that_is_no_unicode_is_a_message_naming_the_file(string what, byte[] bytes)
    {
        _ = what;
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "config.json");
        File.WriteAllBytes(path, bytes);
        var e = Record.Exception(() => AppConfig.Load(path));
        Assert.Contains(path, Assert.IsType<InvalidDataException>(e).Message);
    }
}
