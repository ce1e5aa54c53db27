using Engine;

namespace Platform.Ads;

/// <summary>
/// One ad as a network serves it: a picture (an absolute path; none draws the headline on the background colour),
/// the headline, and the link a click opens.
/// </summary>
public sealed record AdCreative(string Id, string Headline, string Link, string? Picture = null, int PictureWidth = 0, int PictureHeight = 0)
{
    public Color Background { get; init; } = Color.FromBytes(24, 28, 40);
}
