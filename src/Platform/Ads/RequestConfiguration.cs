/*
 * Holds the child-directed tag as a value fixed at construction; the nested builder gathers it
 * through chained calls and copies it into a new instance.
 */
namespace Platform.Ads;

/// <summary>Settings that every ad request carries, installed with <see cref="MobileAds.SetRequestConfiguration"/>.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    public override string ToString() => $"child-directed: {TagForChildDirectedTreatment}";

    public sealed class Builder
    {
        private TagForChildDirectedTreatment childDirected = TagForChildDirectedTreatment.Unspecified;

        public Builder SetTagForChildDirectedTreatment(TagForChildDirectedTreatment tag)
        {
            childDirected = tag;
            return this;
        }

        /// <summary>
        /// Each call makes a separate instance, so setting the tag again on this builder leaves
        /// configurations already built unchanged.
        /// </summary>
        public RequestConfiguration Build() => new() { TagForChildDirectedTreatment = childDirected };
    }
}
