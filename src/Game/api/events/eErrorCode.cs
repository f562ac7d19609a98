namespace Api;

/// <summary>Codes carried by the error events of the bus. A transport failure carries 0, which has no member.</summary>
public enum eErrorCode
{
    RETRY_MAX = -3,
    NETWORK = -2,
    TIMEOUT = -1,
    COMMON = 100500,
    COMMON_BACK_TITLE = 100501,
}
