/*
 * Builds the texts that are digested to sign cloud saves, ranking uploads, statistics, activities
 * and groups. Each method lists its fields in a fixed order and closes the text with the key word
 * through the helpers shared with the rest of the class. Field names, order and separators are
 * part of the digested text, so changing one changes the signature.
 */
using System.Globalization;
using System.Text;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

// The texts of cloud saves, rankings, statistics, activities and groups.
internal static partial class SignTexts
{
    /// <summary>How statistics keys are ordered in their text, on both sides: machine-independent, not ordinal.</summary>
    public static readonly StringComparer StatisticsKeyOrder = StringComparer.InvariantCulture;

    public static string SaveLoadRequest(CloudSaveLoadRequest request, string key) => Close(SaveLoadPairs(request), key);

    public static string SaveLoadReply(CloudSaveLoadRequest request, CloudSaveLoadResponse reply, string key) =>
        Close(SaveLoadPairs(request) + Invariant($"&SignUrl={reply.SignUrl}&ErrorCode={reply.ErrorCode}"), key);

    /// <summary>
    /// Only the number of save URLs enters the text, not the URLs themselves; a null list counts as
    /// 0, like an empty one.
    /// </summary>
    public static string MultiLoadReply(CloudSaveLoadRequest request, MultiCloudLoadServerResponse reply, string key) =>
        Close(SaveLoadPairs(request) + Invariant($"&SaveUrls={reply.SaveUrls?.Count ?? 0}&ErrorCode={reply.ErrorCode}"), key);

    public static string Relocate(CloudSaveRelocateRequest request, string key) =>
        Build($"OriClientId={request.OriClientId}&GameId={request.GameId}&GameVersion={request.GameVersion}", key);

    /// <summary>
    /// Without UserInfo the pairs end in "&amp;Guid=&amp;Score=0".
    /// </summary>
    public static string RankUpload(RankUpload upload, string key) =>
        Build($"RankId={upload.RankId}&RankData={upload.RankData}&Version={upload.Version}&Guid={upload.UserInfo?.Guid}&Score={upload.UserInfo?.Score ?? 0}", key);

    public static string Statistics(IReadOnlyDictionary<string, long>? info, string key)
    {
        var text = new StringBuilder();
        if (info is not null)
        {
            // Sorting makes the text independent of the dictionary's enumeration order.
            foreach (var name in info.Keys.Order(StatisticsKeyOrder))
            {
                // No "&" separates one entry from the next: a=1 and b=2 give
                // "Key=a&Count=1Key=b&Count=2&key=K".
                text.Append("Key=").Append(name).Append("&Count=").Append(info[name].ToString(CultureInfo.InvariantCulture));
            }
        }
        return Close(text.ToString(), key);
    }

    public static string ActivityReply(string? channel, QueryActivitiesInActiveResponse reply, string key) =>
        Build($"Channel={channel}&errorCode={reply.ErrorCode}&count={reply.ActivitiesConfig?.Count ?? 0}", key);

    public static string GroupRequest(string? groupName, string? clientId, string key) =>
        Build($"GroupName={groupName}&ClientId={clientId}", key);

    public static string GroupReply(QueryGroupResponse reply, string key) =>
        Build($"Code={reply.Code}&SubIndex={reply.SubIndex}", key);

    /// <summary>
    /// Opens both the request and the reply texts, which ties a reply's signature to the request it
    /// answers.
    /// </summary>
    private static string SaveLoadPairs(CloudSaveLoadRequest request) =>
        $"ClientId={request.ClientId}&GameId={request.GameId}&DeviceId={request.DeviceId}&GameVersion={request.GameVersion}";
}
