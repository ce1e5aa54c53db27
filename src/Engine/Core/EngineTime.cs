namespace Engine;

/// <summary>The frame clock: the host passes each frame's real duration; game time runs at <see cref="timeScale"/>.</summary>
public sealed class EngineTime
{
    /// <summary>This frame's duration in scaled game seconds.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game seconds since the world started.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        unscaledDeltaTime = (float)realSeconds;
        deltaTime = (float)(realSeconds * timeScale);
        time += realSeconds * timeScale;
        unscaledTime += realSeconds;
        frameCount++;
    }
}
