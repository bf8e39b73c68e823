using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    // The public signers read the key words of the client object's settings; the operations use their own object's.
    private static TavikMailSettings Keys => Instance().Settings;

    public static string GenRegisterSign(RegisterRequest request) => GenerateSign(FriendSignTexts.Register(request, Keys.FriendRegisterKey));

    public static string GenRegisterResponseSign(RegisterUserResponse reply) => GenerateSign(FriendSignTexts.RegisterReply(reply, Keys.FriendRegisterKey));

    public static string GenUploadSign(UserInfoUploadRequest request) => GenerateSign(FriendSignTexts.Upload(request, Keys.FriendUserDataKey));

    public static string GenQueryUserResponseSign(QueryUserResponse reply) => GenerateSign(FriendSignTexts.QueryUserReply(reply, Keys.FriendUserDataKey));

    public static string GenMakeFriendSign(MakeFriendRequest request) => GenerateSign(FriendSignTexts.MakeFriend(request, Keys.FriendshipKey));

    public static string GenMakeFriendHandlerSign(HandleFriendRequest request) => GenerateSign(FriendSignTexts.HandleFriend(request, Keys.FriendAnswerKey));

    public static string GenQuerySign(QueryUserRequest request) => GenerateSign(FriendSignTexts.QueryUser(request, Keys.FriendQueryKey));

    public static string GenQueryReqestSign(QueryMakeFriendsRequest request) => GenerateSign(FriendSignTexts.QueryRequests(request, Keys.FriendQueryKey));

    public static string GenQueryFriendsSign(QueryFriendsRequest request) => GenerateSign(FriendSignTexts.QueryFriends(request, Keys.FriendQueryKey));

    public static string GenFriendResponseSign(FriendsResponse reply) => GenerateSign(FriendSignTexts.FriendsReply(reply, Keys.FriendListKey));

    public static string GenFriendInteractSign(FriendInteractRequest request) => GenerateSign(FriendSignTexts.Interact(request, Keys.FriendInteractKey));

    public static string GenQueryInteractSign(QueryInteractRequest request) => GenerateSign(FriendSignTexts.QueryInteract(request, Keys.FriendInteractKey));

    public static string GenQueryInteractResponseSign(QueryInteractResponse reply) => GenerateSign(FriendSignTexts.QueryInteractReply(reply, Keys.FriendInteractKey));

    private static string GenRecommendUserRequestSign(QueryRandomFriendRequest request, TavikMailSettings settings) => GenerateSign(FriendSignTexts.RandomUsers(request, settings.FriendRandomKey));

    public static string GenRecommendUserResponseSign(QueryRandomFriendResponse reply) => GenerateSign(FriendSignTexts.RandomUsersReply(reply, Keys.FriendRandomKey));

    public static string GenRenameSign(RenameRequest request) => GenerateSign(FriendSignTexts.Rename(request, Keys.FriendRenameKey));

    public static string GenDeleteAccountSign(DeleteFriendAccountRequest request) => GenerateSign(FriendSignTexts.DeleteAccount(request, Keys.FriendDeleteAccountKey));

    public static string GenOperaUploadSign(UploadOperaRequest request) => GenerateSign(FriendSignTexts.OperaUpload(request, Keys.OperaKey));

    public static string GenOperaOffSign(TakeOffRequest request) => GenerateSign(FriendSignTexts.OperaOff(request, Keys.OperaKey));

    public static string GenOperaQuerySign(QueryOperaInfoRequest request) => GenerateSign(FriendSignTexts.OperaQuery(request, Keys.OperaKey));

    public static string GenOperaJudgeSign(JudgeOperaRequest request) => GenerateSign(FriendSignTexts.OperaJudge(request, Keys.OperaKey));

    public static string GenJudgeRespSign(JudgeOperaResponse reply) => GenerateSign(FriendSignTexts.JudgeReply(reply, Keys.OperaKey));

    public static string GenOperaRandomSign(QueryRandomOperaRequest request) => GenerateSign(FriendSignTexts.OperaRandom(request, Keys.OperaKey));

    public static string GenOperaInteractSign(QueryOperaInteractRequest request) => GenerateSign(FriendSignTexts.OperaInteract(request, Keys.OperaKey));

    /// <summary>Signs the request for one text of a work (the name says reply; it signs the request).</summary>
    public static string GenOperaOtherResponseSign(QueryOtherOperaInfoRequest request) => GenerateSign(FriendSignTexts.OperaOther(request, Keys.OperaKey));
}
