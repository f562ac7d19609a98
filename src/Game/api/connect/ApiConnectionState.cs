/*
 * A connection leaves Wait once, when polled; the other states are final.
 */
namespace Api;

public enum ApiConnectionState
{
    Wait = 0,
    Success = 1,
    Failed = 2,
    Timeout = 3,
}
