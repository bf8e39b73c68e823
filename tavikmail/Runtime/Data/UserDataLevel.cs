namespace TavikMail.Runtime.Data;

/// <summary>Which of a user's three data texts an operation means; sent as its number.</summary>
public enum UserDataLevel
{
    Lv1 = 0,
    Lv2 = 1,
    Lv3 = 2,
}
