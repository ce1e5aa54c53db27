/*
 * Gives AdapterStatus its two initialisation outcomes; a default value reads as NotReady.
 */
namespace Platform.Ads;

public enum AdapterState
{
    NotReady,
    Ready,
}
