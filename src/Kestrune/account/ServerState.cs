namespace Kestrune.Account;

/// <summary>The account operation an exchange belongs to; it picks the result handling and is never sent.</summary>
public enum ServerState
{
    NONE = 0,
    GET_TOKEN = 1,
    STATUS = 2,
    REGISTER = 3,
    LOGIN = 4,
    LOGOUT = 5,
    GET_USER = 6,
    UPDATE_USER = 7,
    DELETE_ACCOUNT = 8,
}
