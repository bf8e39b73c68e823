namespace TavikMail.Runtime.Data;

/// <summary>Outcome of the closed-test login gate.</summary>
public enum EnumTestLoginResult
{
    Success = 0,
    NotStart = 1,
    OutTime = 2,
    UserLimit = 3,
    NetworkError = 4,
    SignError = 5,
    TestNotExist = 6,
}
