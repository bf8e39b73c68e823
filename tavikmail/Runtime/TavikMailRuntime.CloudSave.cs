using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private const int MaxSummaryLength = 7800;

    /// <summary>Uploads the file at <paramref name="filePath"/> as slot <paramref name="saveIndex"/>: a signed request for a pre-signed address, then one PUT.</summary>
    /// <remarks>A file larger than a download accepts (<see cref="TavikMailSettings.MaxTransferBytes"/>) is refused with 7 before any request.</remarks>
    /// <returns>True when the file is in object storage; every outcome also goes to <paramref name="saveCb"/>.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public async Task<bool> CloudSaveUploadWithSign(string clientID, string gameID, string filePath, ICloudSave? saveCb, string? summary, int saveIndex, string deviceId, bool isBake)
    {
        var check = !File.Exists(filePath) ? LocalFileNotExist
            : (summary?.Length ?? 0) > MaxSummaryLength ? SaveSummaryTooLong
            : saveIndex < 0 ? ErrorSaveIndexLessThanZero
            : Success;
        if (check != Success)
        {
            saveCb?.OnUploadFailed(check);
            return false;
        }
        if (UploadRefusal(filePath) is { } refusal)
        {
            Log.Info("OSS上传失败: " + refusal);
            saveCb?.OnUploadFailed(ClientUploadOssFailed);
            return false;
        }
        var request = SaveLoadRequest(clientID, gameID, deviceId, isBake);
        request.SaveIndex = saveIndex;
        request.Summary = summary;
        request.Sign = GenCloudSaveSign(request);
        var reply = await PostAsync<CloudSaveLoadResponse>("/saveWithSign", request, r => CheckSaveLoadResponseSign(r, request));
        reply.ThrowIfMalformed();
        long code = reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!.ErrorCode,
            ReplyKind.BadSign => SignatureFailed,
            _ => UnknownError,
        };
        if (reply.Kind == ReplyKind.BadSign)
        {
            Log.Warning("CloudSaveUploadWith签名验证失败");
        }
        if (code != Success)
        {
            saveCb?.OnUploadFailed(code);
            return false;
        }
        if (!IsTransferUrlAllowed(reply.Record!.SignUrl))
        {
            Log.Info("OSS上传失败: " + RefusedUrl);
            saveCb?.OnUploadFailed(ClientUploadOssFailed);
            return false;
        }
        saveCb?.OnUploadStart();
        var put = await OssPutObject(reply.Record.SignUrl!, filePath, summary);
        if (put != Success)
        {
            saveCb?.OnUploadFailed(put);
            return false;
        }
        saveCb?.OnUploadSuccess();
        return true;
    }

    /// <summary>Downloads slot <paramref name="saveIndex"/> into <paramref name="loadCb"/>.</summary>
    /// <returns>True when the save was handed to <paramref name="loadCb"/>; false with a warning and no callback for a negative slot.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<bool> CloudSaveDownloadWithSign(string clientID, string gameID, ICloudLoad? loadCb, string deviceId, bool isBake, int saveIndex) =>
        DownloadOneAsync("/loadWithSign", clientID, gameID, loadCb, deviceId, isBake, saveIndex);

    /// <summary>As <see cref="CloudSaveDownloadWithSign"/>, through the server's load-interval check.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<bool> CloudSaveDownloadWithIntervalWithSign(string clientID, string gameID, ICloudLoad? loadCb, string deviceId, bool isBake, int saveIndex) =>
        DownloadOneAsync("/loadwithintervalWithSign", clientID, gameID, loadCb, deviceId, isBake, saveIndex);

    /// <summary>Shows <paramref name="loadChoice"/> every slot's summary and downloads the chosen slots at once.</summary>
    /// <remarks>
    /// <paramref name="loadChoice"/> picks positions from the summaries (null takes every slot in the server's order);
    /// <paramref name="progress"/>, when given, receives the average progress of the chosen slots.
    /// </remarks>
    /// <returns>Always a result; <c>LoadResults</c> is null unless <c>ErrorCode</c> is 0, and each slot tells its own outcome.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<MultiCloudLoadResponse> MultiCloudSaveDownloadWithSign(string clientID, string gameID, string deviceId, bool isBake,
        Func<List<string>, Task<List<int>>>? loadChoice, IProgress<float>? progress) =>
        DownloadManyAsync("/multiLoadWithSign", clientID, gameID, deviceId, isBake, loadChoice, progress);

    /// <summary>As <see cref="MultiCloudSaveDownloadWithSign"/>, through the server's load-interval check.</summary>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<MultiCloudLoadResponse> MultiCloudSaveDownloadWithIntervalWithSign(string clientID, string gameID, string deviceId, bool isBake,
        Func<List<string>, Task<List<int>>>? loadChoice, IProgress<float>? progress) =>
        DownloadManyAsync("/multiLoadWithIntervalWithSign", clientID, gameID, deviceId, isBake, loadChoice, progress);

    /// <summary>Moves the cloud saves of <paramref name="oriClientID"/> to <paramref name="newClientID"/>.</summary>
    /// <returns>The server's code, 6 without a usable reply.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<long> CloudSaveRenameWithSign(string oriClientID, string newClientID, string gameID, bool isBake) =>
        RelocateAsync("/saverename", new CloudSaveRelocateRequest { OriClientId = oriClientID, NewClientId = newClientID, GameId = gameID, IsBake = isBake });

    /// <summary>Deletes the cloud saves of <paramref name="clientId"/>.</summary>
    /// <returns>The server's code, 6 without a usable reply.</returns>
    /// <exception cref="Newtonsoft.Json.JsonException">The reply is not JSON.</exception>
    public Task<long> DeleteCloudSaveWithSign(string clientId, string gameID, bool isBake) =>
        RelocateAsync("/savedelete", new CloudSaveRelocateRequest { OriClientId = clientId, GameId = gameID, IsBake = isBake });

    /// <summary>Asks for the server's load interval of a slot; <paramref name="cb"/> gets the reply, or a record holding only a failure code.</summary>
    /// <remarks>A reply that is not JSON counts as no usable reply (6).</remarks>
    public void GetLoadInterval(string clientID, string deviceId, Action<CloudLoadIntervalResponse>? cb, int saveIndex) =>
        GetLoadIntervalAsync(clientID, deviceId, cb, saveIndex).Forget();

    /// <summary>Resets the server's load interval of a slot; <paramref name="cb"/> gets the code (6 without a usable reply).</summary>
    /// <remarks>A reply that is not JSON counts as no usable reply (6).</remarks>
    public void ResetLoadInterval(string clientID, string deviceId, Action<int>? cb, int saveIndex) =>
        LoadIntervalCodeAsync("/resetloadinterval", clientID, deviceId, cb, saveIndex).Forget();

    /// <summary>Clears the server's load interval of a slot; <paramref name="cb"/> gets the code (6 without a usable reply).</summary>
    /// <remarks>A reply that is not JSON counts as no usable reply (6).</remarks>
    public void ClearLoadInterval(string clientID, string deviceId, Action<int>? cb, int saveIndex) =>
        LoadIntervalCodeAsync("/clearloadinterval", clientID, deviceId, cb, saveIndex).Forget();

    /// <summary>The work of <see cref="GetLoadInterval"/>, ending when the callback (if any) has run.</summary>
    internal async Task GetLoadIntervalAsync(string clientID, string deviceId, Action<CloudLoadIntervalResponse>? cb, int saveIndex)
    {
        var reply = await PostAsync<CloudLoadIntervalResponse>("/getloadinterval", LoadIntervalRequest(clientID, deviceId, saveIndex));
        if (Lifetime.IsCancellationRequested)
        {
            return;
        }
        cb?.Invoke(reply.Kind switch
        {
            ReplyKind.Ok when reply.Record!.ErrorCode == Success => reply.Record,
            ReplyKind.Ok => new CloudLoadIntervalResponse { ErrorCode = reply.Record!.ErrorCode },
            _ => new CloudLoadIntervalResponse { ErrorCode = UnknownError },
        });
    }

    /// <summary>The work of <see cref="ResetLoadInterval"/> and <see cref="ClearLoadInterval"/>, ending when the callback (if any) has run.</summary>
    internal async Task LoadIntervalCodeAsync(string path, string clientID, string deviceId, Action<int>? cb, int saveIndex)
    {
        var reply = await PostAsync<ServerCommonMailResponse>(path, LoadIntervalRequest(clientID, deviceId, saveIndex));
        if (Lifetime.IsCancellationRequested)
        {
            return;
        }
        HandleCommonResponse(cb, reply);
    }

    private async Task<bool> DownloadOneAsync(string path, string clientID, string gameID, ICloudLoad? loadCb, string deviceId, bool isBake, int saveIndex)
    {
        if (saveIndex < 0)
        {
            Log.Warning("存档索引错误,同时加载多个存档请使用 MultiCloudSaveDownloadWithSign 接口");
            return false;
        }
        var request = SaveLoadRequest(clientID, gameID, deviceId, isBake);
        request.SaveIndex = saveIndex;
        request.Sign = GenCloudSaveSign(request);
        var reply = await PostAsync<CloudSaveLoadResponse>(path, request, r => CheckSaveLoadResponseSign(r, request));
        return await HandleLoadResponseWithSign(loadCb, reply, request);
    }

    private async Task<bool> HandleLoadResponseWithSign(ICloudLoad? loadCb, Reply<CloudSaveLoadResponse> reply, CloudSaveLoadRequest request)
    {
        reply.ThrowIfMalformed();
        switch (reply.Kind)
        {
            case ReplyKind.Ok when reply.Record!.ErrorCode == Success:
                return await OssGetObject(reply.Record.SignUrl ?? "", loadCb);
            case ReplyKind.Ok:
                loadCb?.OnDownloadFailed(reply.Record!.ErrorCode);
                return false;
            case ReplyKind.BadSign:
                Log.Warning("HandleLoadResponseWithSign签名验证失败");
                loadCb?.OnDownloadFailed(SignatureFailed);
                return false;
            default:
                loadCb?.OnDownloadFailed(UnknownError);
                return false;
        }
    }

    private async Task<MultiCloudLoadResponse> DownloadManyAsync(string path, string clientID, string gameID, string deviceId, bool isBake,
        Func<List<string>, Task<List<int>>>? loadChoice, IProgress<float>? progress)
    {
        var request = SaveLoadRequest(clientID, gameID, deviceId, isBake);
        request.Sign = GenCloudSaveSign(request);
        var reply = await PostAsync<MultiCloudLoadServerResponse>(path, request, r => CheckMultiSaveLoadResponseSign(r, request));
        return await HandleMultiLoadResponseWithSign(reply, loadChoice, progress);
    }

    private async Task<MultiCloudLoadResponse> HandleMultiLoadResponseWithSign(Reply<MultiCloudLoadServerResponse> reply,
        Func<List<string>, Task<List<int>>>? loadChoice, IProgress<float>? progress)
    {
        reply.ThrowIfMalformed();
        var result = new MultiCloudLoadResponse();
        switch (reply.Kind)
        {
            case ReplyKind.Ok when reply.Record!.ErrorCode == Success:
                result.LoadResults = await OssGetMultiObject(reply.Record.Metas, reply.Record.SaveUrls, loadChoice, progress);
                break;
            case ReplyKind.Ok:
                result.ErrorCode = reply.Record!.ErrorCode;
                break;
            case ReplyKind.BadSign:
                Log.Warning("HandleMultiLoadResponseWithSign 签名验证失败");
                result.ErrorCode = SignatureFailed;
                break;
            default:
                result.ErrorCode = UnknownError;
                break;
        }
        return result;
    }

    private async Task<long> RelocateAsync(string path, CloudSaveRelocateRequest request)
    {
        request.GameVersion = Application.Version;
        request.Sign = GenCloudSaveRelocateSign(request);
        var reply = await PostAsync<ServerCommonMailResponse>(path, request);
        reply.ThrowIfMalformed();
        return reply.Kind == ReplyKind.Ok ? reply.Record!.Code : UnknownError;
    }

    private static CloudSaveLoadRequest SaveLoadRequest(string clientID, string gameID, string deviceId, bool isBake) =>
        new() { ClientId = clientID, GameId = gameID, DeviceId = deviceId, IsBake = isBake, GameVersion = Application.Version };

    // The interval calls name the game themselves and are not signed.
    private static CloudSaveLoadRequest LoadIntervalRequest(string clientID, string deviceId, int saveIndex) =>
        new() { ClientId = clientID, GameId = "tavik", DeviceId = deviceId, SaveIndex = saveIndex, GameVersion = Application.Version };
}
