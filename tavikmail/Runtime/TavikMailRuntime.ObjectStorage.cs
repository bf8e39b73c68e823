using Engine.Logging;
using Engine.Net;
using Engine.Tasks;
using TavikMail.Runtime.Data;
using WebUtility = System.Net.WebUtility;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private const string RefusedUrl = "the pre-signed address is refused: HTTPS, or HTTP to loopback only";

    /// <summary>A save's summary as object storage keeps it: UTF-8, letters, digits and "-_.!*()" as they are, a blank as "+", the rest as "%XX".</summary>
    internal static string EncodeSummary(string summary) => WebUtility.UrlEncode(summary);

    /// <summary>The stored form read back: "+" is a blank, "%XX" a byte; anything else, a lone "%" too, passes unchanged.</summary>
    internal static string DecodeSummary(string? stored) => stored is null ? "" : WebUtility.UrlDecode(stored);

    /// <summary>Whether a pre-signed address may be used: HTTPS, or plain HTTP to this machine only.</summary>
    internal static bool IsTransferUrlAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>Why the file at <paramref name="fileName"/> may not be uploaded; null when it may.</summary>
    /// <remarks>
    /// A save larger than a download accepts could be stored but never fetched back. A file that cannot be measured is
    /// left to the PUT, which reports its read failure.
    /// </remarks>
    private string? UploadRefusal(string fileName)
    {
        long size;
        try
        {
            size = new FileInfo(fileName).Length;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var limit = TransferLimit;
        return size > limit
            ? $"the save is {size} bytes, more than the {limit} bytes a download accepts"
            : null;
    }

    /// <summary>One PUT of the whole file to a pre-signed address, with the summary as object metadata.</summary>
    /// <returns>0 when stored, 7 on every failure (logged at information level, without the address).</returns>
    internal async Task<int> OssPutObject(string uri, string fileName, string? summary)
    {
        if (!IsTransferUrlAllowed(uri))
        {
            Log.Info("OSS上传失败: " + RefusedUrl);
            return ClientUploadOssFailed;
        }
        byte[] content;
        try
        {
            content = await File.ReadAllBytesAsync(fileName, Lifetime);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Info("OSS上传失败: " + exception.Message);
            return ClientUploadOssFailed;
        }
        using var request = WebRequest.Put(uri, content);
        // Object storage signs the content type into the address: it must arrive empty.
        request.SetRequestHeader("Content-Type", "");
        if (!string.IsNullOrEmpty(summary))
        {
            request.SetRequestHeader("X-Oss-Meta-summary", EncodeSummary(summary));
        }
        request.Timeout = Settings.TransferTimeout;
        var result = await request.SendAsync(Lifetime);
        if (result == WebRequestResult.Success)
        {
            return Success;
        }
        Log.Info("OSS上传失败: " + request.Error);
        return ClientUploadOssFailed;
    }

    /// <summary>One GET of a save into <paramref name="loadCb"/>, its progress reported once per frame.</summary>
    /// <returns>True when the save was received and handed over; false after <see cref="ICloudLoad.OnDownloadFailed"/>(8).</returns>
    internal async Task<bool> OssGetObject(string uri, ICloudLoad? loadCb)
    {
        if (!IsTransferUrlAllowed(uri))
        {
            Log.Info("OSS下载失败: " + RefusedUrl);
            loadCb?.OnDownloadFailed(ClientDownloadOssFailed);
            return false;
        }
        loadCb?.OnDownloadStart();
        using var request = TransferGet(uri);
        var send = request.SendAsync(Lifetime);
        while (!send.IsCompleted)
        {
            loadCb?.Report(request.DownloadProgress);
            await EngineTasks.NextFrame(Lifetime);
        }
        if (await send == WebRequestResult.Success)
        {
            try
            {
                loadCb?.OnDownloadSuccess(request.Data ?? []);
                return true;
            }
            catch (Exception exception)
            {
                Log.Info("OSS下载失败: " + exception.Message);
            }
        }
        else
        {
            Log.Info("OSS下载失败: " + request.Error);
        }
        loadCb?.OnDownloadFailed(ClientDownloadOssFailed);
        return false;
    }

    /// <summary>Shows the game every slot's summary, lets it choose, and downloads the chosen slots at once with one combined progress.</summary>
    /// <remarks>
    /// A null choice is an empty one; positions outside the lists are skipped and a repeated one counts once; a slot
    /// without a summary shows "". Every chosen address is checked before the first GET; a refused one gives its slot 8.
    /// </remarks>
    private async Task<CloudLoadResult[]> OssGetMultiObject(List<string>? metas, List<string>? uri,
        Func<List<string>, Task<List<int>>>? loadChoice, IProgress<float>? progress)
    {
        var urls = uri ?? [];
        var summaries = new List<string>(urls.Count);
        for (var i = 0; i < urls.Count; i++)
        {
            summaries.Add(metas is not null && i < metas.Count ? DecodeSummary(metas[i]) : "");
        }
        IEnumerable<int> chosen = loadChoice is null
            ? Enumerable.Range(0, urls.Count)
            : await loadChoice(summaries) ?? [];
        var positions = chosen.Where(p => p >= 0 && p < urls.Count).Distinct().ToList();
        var table = positions.ToDictionary(p => p, _ => 0f);
        var allowed = positions.ToDictionary(p => p, p => IsTransferUrlAllowed(urls[p]));
        var loads = new List<Task<CloudLoadResult>>(positions.Count);
        foreach (var position in positions)
        {
            if (allowed[position])
            {
                loads.Add(OssGetOneObject(position, urls[position], summaries[position], table, progress));
                continue;
            }
            Log.Info("OSS Get One 下载失败: " + RefusedUrl);
            loads.Add(Task.FromResult(new CloudLoadResult { LoadCode = ClientDownloadOssFailed, SaveIndex = position, Summary = summaries[position] }));
        }
        return await Task.WhenAll(loads);
    }

    /// <summary>One slot's GET of a multi-slot load; its progress goes into <paramref name="table"/> and the average to <paramref name="progress"/>.</summary>
    private async Task<CloudLoadResult> OssGetOneObject(int saveIdx, string uri, string summary, Dictionary<int, float> table, IProgress<float>? progress)
    {
        var result = new CloudLoadResult { LoadCode = Success, SaveIndex = saveIdx, Summary = summary };
        using var request = TransferGet(uri);
        float? last = null;
        request.ProgressChanged += value =>
        {
            if (last == value)
            {
                return;
            }
            last = value;
            table[saveIdx] = value;
            progress?.Report(table.Values.Sum() / table.Count);
        };
        if (await request.SendAsync(Lifetime) == WebRequestResult.Success)
        {
            result.Data = request.Data ?? [];
            return result;
        }
        Log.Info("OSS Get One 下载失败: " + request.Error);
        result.LoadCode = ClientDownloadOssFailed;
        return result;
    }

    // No request hook and no own headers: the address carries its whole authority.
    private WebRequest TransferGet(string uri)
    {
        var request = WebRequest.Get(uri);
        request.Timeout = Settings.TransferTimeout;
        request.MaxResponseBytes = TransferLimit;
        return request;
    }

    // One limit for both directions: what goes up must be able to come back.
    private long TransferLimit => Math.Clamp(Settings.MaxTransferBytes, 0, Array.MaxLength);
}
