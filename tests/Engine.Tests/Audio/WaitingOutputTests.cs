using Engine.Audio;
using Engine.Desktop.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// An output whose chosen device is not listed yet (the virtual microphone's sink, just made, which OpenAL's list or
/// the sound server shows a moment later) waits for it, and opens it once the list has it. OpenAL Soft plays on its
/// null backend here, whose one device ("No Output") opens by name whatever the list says; the list the devices read
/// is the test's own, so it can lag on demand.
/// </summary>
public class WaitingOutputTests
{
    private const string Device = "No Output";

    [Fact]
    public void An_output_waiting_for_its_device_opens_it_when_a_change_of_devices_lists_it()
    {
        NativeEnvironment.Set("ALSOFT_DRIVERS", "null");
        var listed = new List<string>();
        var log = new MemoryLog();
        var fan = new OutputFanOut();
        // The Stream's device is the app's own, so it waits for it rather than playing the default meanwhile.
        var settings = new AudioOutputSettings { MonitorDevice = null, StreamDevice = Device, OwnDevice = Device };
        using var devices = OpenAlDevices.Open(fan, settings, DesktopAudio.DeviceUpdateFrames, log, () => [.. listed], out var reason);
        Assert.True(devices != null, reason);
        using var audio = new AudioSystem(fan);

        Assert.Null(devices.Playing(OutputRole.Stream));
        Assert.Contains($"The Stream device '{Device}' is not present; the Stream output waits for it.", log.Lines(LogLevel.Warning));

        // A change that does not list it yet leaves the output waiting, and says so no second time.
        var version = devices.Version;
        devices.DevicesChanged(false);
        Assert.True(AudioHosts.WaitUntil(() => devices.Version != version), "the change was never looked at");
        Assert.Null(devices.Playing(OutputRole.Stream));
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("waits for it", StringComparison.Ordinal));

        listed.Add(Device);
        devices.DevicesChanged(false);
        Assert.True(AudioHosts.WaitUntil(() => devices.Playing(OutputRole.Stream) == Device), "the output never opened its device once listed");
        Assert.Null(devices.Playing(OutputRole.Monitor));
    }
}
