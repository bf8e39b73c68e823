using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>What the friend system tells game code; implemented by hot-update code.</summary>
/// <remarks>Runs on the main thread. The lists handed over are never null.</remarks>
public interface IFriendNotify
{
    /// <summary>The own user record is known.</summary>
    void OnInitFriendSuccess(UserInfo selfInfo);

    /// <summary>Initialisation or registration failed.</summary>
    void OnInitFriendFailed(long code, string errMessage);

    /// <summary>A poll brought new actions; <paramref name="userNames"/> holds display names by server id, the own one included.</summary>
    /// <remarks>Raised before the actions are stored.</remarks>
    void OnFriendActionReceived(List<FriendInteractInfo> newActions, Dictionary<string, string> userNames);

    /// <summary>The friend list was fetched.</summary>
    void OnFriendsUpdate(List<UserInfo> preList, List<UserInfo> curList);

    /// <summary>The list of friend requests addressed to the player was fetched.</summary>
    void OnFriendRequestUpdate(List<UserInfo> preList, List<UserInfo> curList);
}
