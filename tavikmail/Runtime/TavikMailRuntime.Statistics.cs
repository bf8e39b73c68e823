using Engine.Logging;
using Engine.Storage;
using Engine.Tasks;
using Engine.Time;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private const string stKey = "TKStKey";
    private const int MaxStatisticsKeyLength = 64;
    private const long MaxStatisticsCount = 100_000_000;

    private Dictionary<string, long>? _cachedStatistics;
    private long _cachedStatisticsTotalCount;
    private bool _isStatisticsEnable;
    private float _statisticsDeltaTime = 300;
    private long _statisticsTotalCount = 100;
    private bool _forceUploadStatistics;
    private bool _isStatisticsLoopRunning;
    private UploadStatisticsResponse _uploadStatisticsResponse = new();

    /// <summary>The counts waiting for the next send.</summary>
    internal IReadOnlyDictionary<string, long> PendingStatistics => _cachedStatistics ?? new Dictionary<string, long>();

    /// <summary>Switches statistics on: loads the stored counts, sets the send interval (seconds of game time) and the threshold of pending counts.</summary>
    /// <remarks>One upload loop runs per client; a later call only changes its interval and threshold.</remarks>
    public void EnableStatistics(float deltaTime, long totalCount)
    {
        _isStatisticsEnable = true;
        // Memory and the stored copy agree except while a send is out: reloading then would count its keys twice.
        _cachedStatistics ??= LoadStoredStatistics();
        _statisticsDeltaTime = deltaTime;
        _statisticsTotalCount = totalCount;
        _uploadStatisticsResponse = new UploadStatisticsResponse();
        if (!_isStatisticsLoopRunning)
        {
            _isStatisticsLoopRunning = true;
            UploadStatisticsByPolicy().Forget();
        }
        _cachedStatisticsTotalCount = _cachedStatistics.Values.Sum();
        if (_cachedStatisticsTotalCount > _statisticsTotalCount)
        {
            _forceUploadStatistics = true;
        }
    }

    /// <summary>Adds <paramref name="count"/> to <paramref name="key"/> at once; <paramref name="force"/> asks for a send at the next frame.</summary>
    /// <returns>The client's one result object, refilled by every call: code 0, 80 (key), 81 (count) or 82 (not enabled) with its message.</returns>
    public UploadStatisticsResponse UploadStatistics(string key, long count, bool force)
    {
        var result = _uploadStatisticsResponse;
        if (!_isStatisticsEnable || _cachedStatistics is null)
        {
            return Fill(result, StatisticsSystemNotOpen, "未开启统计系统,请先调用EnableStatistics");
        }
        if (string.IsNullOrEmpty(key) || key.Length > MaxStatisticsKeyLength)
        {
            return Fill(result, KeyLengthInvalid, "key长度错误");
        }
        if (count < 1 || count > MaxStatisticsCount)
        {
            return Fill(result, CountInvalid, "Count错误");
        }
        _cachedStatistics[key] = _cachedStatistics.GetValueOrDefault(key) + count;
        SaveStatistics();
        _cachedStatisticsTotalCount += count;
        if (force || _cachedStatisticsTotalCount > _statisticsTotalCount)
        {
            _forceUploadStatistics = true;
        }
        return Fill(result, Success, "成功");
    }

    private static UploadStatisticsResponse Fill(UploadStatisticsResponse result, long code, string message)
    {
        result.Code = code;
        result.ErrorMsg = message;
        return result;
    }

    private async Task UploadStatisticsByPolicy()
    {
        while (!Lifetime.IsCancellationRequested)
        {
            var start = GameTime.Time;
            try
            {
                // The interval is read on every frame, so a later enable applies to the wait under way.
                await EngineTasks.WaitUntil(() => IsForceUpload() || GameTime.Time - start >= _statisticsDeltaTime, Lifetime);
                _forceUploadStatistics = false;
                if (_cachedStatistics is not { Count: > 0 })
                {
                    await EngineTasks.NextFrame(Lifetime);
                    continue;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                var reply = await UploadStatistics2Server();
                if (reply is null || reply.Code != Success)
                {
                    Log.Warning("上传统计数据失败, 等待下次上传！！");
                }
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                Log.Warning("上传统计数据时发生异常: " + exception.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One send of every pending count; the counts are put back unless the server took them.</summary>
    /// <returns>The parsed reply, a record with code 6 without a usable reply, or null for an empty one.</returns>
    /// <exception cref="JsonException">The reply is not JSON (the counts are put back first).</exception>
    private async Task<UploadStatisticsResponse?> UploadStatistics2Server()
    {
        var snapshot = _cachedStatistics!;
        _cachedStatistics = new Dictionary<string, long>(StringComparer.Ordinal);
        _cachedStatisticsTotalCount = 0;
        var request = new UploadStatisticsRequest { Info = snapshot };
        request.Sign = GenStSign(request, Key(Settings.StatisticsKey, nameof(Settings.StatisticsKey)));
        Reply<UploadStatisticsResponse> reply;
        try
        {
            reply = await PostAsync<UploadStatisticsResponse>("/uploadstatistics", request, emptyBody: ReplyKind.Empty);
            reply.ThrowIfMalformed();
        }
        catch
        {
            PutBack(snapshot);
            throw;
        }
        if (reply.Kind == ReplyKind.Ok && reply.Record!.Code == Success)
        {
            SaveStatistics();
            return reply.Record;
        }
        PutBack(snapshot);
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record,
            ReplyKind.Empty => null,
            _ => new UploadStatisticsResponse { Code = UnknownError },
        };
    }

    // Counts that did not reach the server go back for the next send, and into the stored copy.
    private void PutBack(Dictionary<string, long> snapshot)
    {
        var cache = _cachedStatistics!;
        foreach (var (key, count) in snapshot)
        {
            cache[key] = cache.GetValueOrDefault(key) + count;
        }
        SaveStatistics();
    }

    private bool IsForceUpload() => _forceUploadStatistics;

    private void SaveStatistics()
    {
        if (_isStatisticsEnable && _cachedStatistics is not null)
        {
            PersistentSettings.SetString(stKey, JsonConvert.SerializeObject(_cachedStatistics));
        }
    }

    private static Dictionary<string, long> LoadStoredStatistics()
    {
        var text = PersistentSettings.GetString(stKey);
        if (string.IsNullOrEmpty(text))
        {
            return new Dictionary<string, long>(StringComparer.Ordinal);
        }
        try
        {
            var stored = JsonConvert.DeserializeObject<Dictionary<string, long>>(text);
            if (stored is not null)
            {
                return new Dictionary<string, long>(stored, StringComparer.Ordinal);
            }
        }
        catch (JsonException exception)
        {
            Log.Warning("TavikMailRuntime: the stored statistics are unreadable and start empty: " + exception.Message);
            return new Dictionary<string, long>(StringComparer.Ordinal);
        }
        return new Dictionary<string, long>(StringComparer.Ordinal);
    }

    private static string GenStSign(UploadStatisticsRequest request, string key) => GenerateSign(SignTexts.Statistics(request.Info, key));
}
