using System.Collections;

namespace Engine;

/// <summary>A frame-stepped routine owned by a component; it ends with its owner's destruction or deactivation.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Time, RealTime, EndOfFrame, Condition, Routine }

    internal readonly IEnumerator body;
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Routine? awaited;
    internal long resumeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
