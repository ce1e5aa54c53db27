using Engine.Desktop.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// When the sound server goes, the device that notices first gives the other a moment to notice too before it says
/// what still plays; that moment is spent under the device lock, which a play waking the rested devices needs.
/// </summary>
public class LossGraceTests
{
    [Fact]
    public void The_grace_for_the_other_device_lets_a_wake_take_the_device_lock()
    {
        var gate = new object();
        using var woke = new ManualResetEventSlim();
        bool stayed;
        lock (gate)
        {
            var wake = new Thread(() =>
            {
                lock (gate) woke.Set();
            });
            wake.Start();
            // The other device counts as connected until the wake has had the lock: held through the grace, it never
            // gets it, and the grace runs to its end.
            stayed = OpenAlDevices.StaysConnected(gate, () => !woke.IsSet);
        }
        Assert.False(stayed, "the wake could not take the device lock during the grace");
    }
}
