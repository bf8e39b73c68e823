namespace TavikMail.Runtime.Data;

/// <summary>A friend-server user as the friend system shows it; never written to the local store.</summary>
public class UserInfo
{
}
