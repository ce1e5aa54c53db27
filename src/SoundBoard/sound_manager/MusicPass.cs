namespace SoundBoard;

/// <summary>
/// One pass of a playing track. A looping track's fades belong to the pass that started them: a fade-out whose last
/// step lands on the frame the next pass begins (frame times jitter) must not go on fading the new pass.
/// </summary>
internal sealed class MusicPass
{
    public bool over;
}
