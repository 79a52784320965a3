/// <summary>Result code of every SDK operation; set-up calls return it as a plain integer.</summary>
public enum GVRESULT
{
    SUCCESS = 0,
    FAILED = 1,
    NOT_EXIST_DATA = 2,
    SYSTEM_ERROR = 3,
    SYSTEM_MAINTENANCE = 4,
    INVALID_PARAMETER = 5,
    LINKED_PLATFORM_ACCOUNT = 6,
    LINKED_PLATFORM_ACCOUNT_AND_GAME_DATA = 7,
    NOT_ALLOW_AUTH = 8,
    UNSUPPORTED = 9,
    TIMEOUT = 10,
    CANCELED = 11,
    NETWORK_ERROR = 12,
    UNKNOWN = 13,
    SESSION_EXPIRED = 14,
}
