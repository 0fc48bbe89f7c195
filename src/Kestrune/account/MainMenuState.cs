namespace Kestrune.Account;

/// <summary>Which panel the main menu shows.</summary>
public enum MainMenuState
{
    NONE = 0,
    LOGIN = 1,
    REGISTER = 2,
    HOME = 3,
}
