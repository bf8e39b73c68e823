using System.Globalization;
using System.Reflection;
using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Serialization;
using Engine.Storage;
using Engine.Time;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Board.Runtime;

/// <summary>The client of the notice board service: titles of the last reply, details by notice id, and the new-notice flag.</summary>
/// <remarks>
/// Main thread only; a request resumes on the main thread. At most one request is under way: a new one cancels the
/// one before, which then ends quietly. The newest start time seen is kept in the settings store between runs.
/// </remarks>
public class BoardSystem
{
    /// <summary>The settings-store entry with the newest start time seen.</summary>
    public const string LastRequestTimeKey = "LastRequestTimeForBoard";

    /// <summary>How times are written and read, with the invariant culture.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    // Services that write ISO 8601: a local time with "T", or a moment with its offset ("Z" or "+08:00").
    private static readonly string[] s_isoLocalFormats = ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFF"];
    private static readonly string[] s_isoMomentFormats = ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"];

    private static readonly JsonLoadSettings s_loadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
    private static readonly HashSet<string> s_responseMembers = FieldNames(typeof(BoardResponse));
    private static readonly HashSet<string> s_titleMembers = FieldNames(typeof(BoardTitle));
    private static readonly HashSet<string> s_detailMembers = FieldNames(typeof(BoardDetail));

    private readonly string m_GameName;
    private readonly string m_HostUrl;
    private readonly int m_timeOut;
    private readonly TimeSpan _timeout;
    private Dictionary<int, BoardDetail?> m_Details = [];
    private CancellationTokenSource? m_RequestCancellation;
    private List<BoardTitle> m_titles = [];
    private List<DateTime> _titleStarts = [];
    private DateTime m_lastRequestTime;
    private bool m_HasNewBoard;

    /// <param name="gameName">The game's name on the service.</param>
    /// <param name="hostUrl">The service's address.</param>
    /// <param name="timeOut">The request time-out in seconds; zero or less means none.</param>
    public BoardSystem(string gameName, string hostUrl, int timeOut)
        : this(gameName, hostUrl, TimeSpan.FromSeconds(timeOut))
    {
        m_timeOut = timeOut;
    }

    internal BoardSystem(string gameName, string hostUrl, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(gameName);
        ArgumentNullException.ThrowIfNull(hostUrl);
        m_GameName = gameName;
        m_HostUrl = hostUrl;
        m_timeOut = (int)timeout.TotalSeconds;
        _timeout = timeout;
        m_lastRequestTime = Now();
    }

    /// <summary>The cached details by notice id; null for a listed notice whose detail is not known yet.</summary>
    public IReadOnlyDictionary<int, BoardDetail?> Details => m_Details;

    /// <summary>The titles of the last reply that carried titles, in reply order.</summary>
    public IReadOnlyList<BoardTitle> Titles => m_titles;

    /// <summary>Whether a reply held a notice that started after the newest start time known before it; once set it stays set.</summary>
    public bool HasNewBoard => m_HasNewBoard;

    /// <summary>Counts the requests started; a caller that sees it change while it waited was overtaken by a newer request.</summary>
    internal int Generation { get; private set; }

    /// <summary>The newest start time known before the current request.</summary>
    public DateTime LastRequestTime => m_lastRequestTime;

    /// <summary>Asks the service for the titles (id 0) or a notice's detail, stores the reply and then calls <paramref name="callback"/>.</summary>
    /// <remarks>A cancelled request (by a newer one or <see cref="CancelWebRequest"/>) completes without storing or calling back.</remarks>
    /// <exception cref="BoardException">No usable reply: a transport failure, the time-out, an error status, or an invalid reply; nothing was stored.</exception>
    public async Task BoardRequest(string channel, int id = 0, DeviceLanguage gameLanguage = DeviceLanguage.ChineseSimplified, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var form = new List<KeyValuePair<string, string>>
        {
            new("gameType", m_GameName),
            new("channel", channel),
            new("id", id.ToString(CultureInfo.InvariantCulture)),
            new("lan", gameLanguage.ToString()),
        };
        using var request = WebRequest.Post(m_HostUrl, form);
        request.Timeout = _timeout;
        CancelWebRequest();
        Generation++;
        var cancellation = new CancellationTokenSource();
        m_RequestCancellation = cancellation;
        try
        {
            WebRequestResult result;
            try
            {
                var sending = request.SendAsync(cancellation.Token);
                if (sending.IsCompleted)
                {
                    // An answer that is there at once (a fast loopback reply, a refused address) is still handled
                    // after this call returns: the dialog activates itself only after starting its refresh.
                    await Task.Yield();
                }
                result = await sending;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return;
            }
            if (cancellation.IsCancellationRequested)
            {
                return;
            }
            if (result != WebRequestResult.Success)
            {
                var failure = result == WebRequestResult.ProtocolError ? BoardFailure.HttpStatus : BoardFailure.Transport;
                throw new BoardException(failure, $"The notice board request failed: {request.Error ?? result.ToString()}", request.ResponseCode);
            }
            Store(Read(request.Text));
            callback?.Invoke();
        }
        finally
        {
            if (ReferenceEquals(m_RequestCancellation, cancellation))
            {
                m_RequestCancellation = null;
            }
            cancellation.Dispose();
        }
    }

    /// <summary>Cancels the request under way, if any, and forgets it.</summary>
    public void CancelWebRequest()
    {
        var cancellation = m_RequestCancellation;
        m_RequestCancellation = null;
        cancellation?.Cancel();
    }

    /// <summary>Loads the newest start time seen from the settings store; without one (or with one that cannot be read) it is now.</summary>
    public void ResetLastRequestTime()
    {
        var text = PersistentSettings.GetString(LastRequestTimeKey, "");
        Log.Info("上次请求时间: " + text);
        if (text.Length == 0)
        {
            m_lastRequestTime = Now();
            return;
        }
        if (!TryParseTime(text, out var stored))
        {
            Log.Warning($"The stored notice board time '{text}' cannot be read; it counts as absent.");
            m_lastRequestTime = Now();
            return;
        }
        m_lastRequestTime = stored;
    }

    /// <summary>Raises the newest start time to the latest of the held titles and writes it to the settings store.</summary>
    public void UpdateLastRequestTime()
    {
        foreach (var start in _titleStarts)
        {
            if (m_lastRequestTime < start)
            {
                m_lastRequestTime = start;
            }
        }
        var text = FormatTime(m_lastRequestTime);
        PersistentSettings.SetString(LastRequestTimeKey, text);
        Log.Info("这次请求时间: " + text);
    }

    /// <summary>The time as the store and the service write it.</summary>
    public static string FormatTime(DateTime time) => time.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static bool TryParseTime(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    private static DateTime Now() => GameTime.LocalNow.DateTime;

    /// <summary>A start time of a reply: the store's own form, or ISO 8601; sub-second parts are dropped, as the store keeps whole seconds.</summary>
    private static bool TryParseStart(string? text, out DateTime start)
    {
        if (TryParseTime(text, out start))
        {
            return true;
        }
        if (DateTime.TryParseExact(text, s_isoLocalFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out start))
        {
            start = WholeSeconds(start);
            return true;
        }
        if (DateTimeOffset.TryParseExact(text, s_isoMomentFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var moment))
        {
            // A moment counts in the local zone of the engine's wall clock, as every other time here.
            start = WholeSeconds(TimeZoneInfo.ConvertTime(moment, EngineRuntime.Require().Options.WallClock.LocalTimeZone).DateTime);
            return true;
        }
        return false;
    }

    private static DateTime WholeSeconds(DateTime time) => new(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Unspecified);

    private static BoardResponse Read(string? text)
    {
        BoardResponse? response;
        try
        {
            response = string.IsNullOrWhiteSpace(text) ? null : EngineJson.FromJson<BoardResponse>(WithoutUnknownMembers(text), EngineJsonReadMode.Strict);
        }
        catch (JsonException exception)
        {
            throw new BoardException(BoardFailure.InvalidReply, "The notice board reply cannot be read: " + exception.Message, 200, exception);
        }
        return response ?? throw new BoardException(BoardFailure.InvalidReply, "The notice board reply is empty.", 200);
    }

    /// <summary>The reply without the members its records do not name, so that the exact reading ignores them.</summary>
    /// <exception cref="JsonException">The text is not one valid JSON value, or repeats a member.</exception>
    private static string WithoutUnknownMembers(string text)
    {
        // Times stay texts, as the engine's reader keeps them.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var root = JToken.ReadFrom(reader, s_loadSettings);
        if (reader.Read())
        {
            throw new JsonReaderException($"Unexpected text after the JSON value. Path '{reader.Path}'.");
        }
        if (root is JObject response)
        {
            KeepOnly(response, s_responseMembers);
            if (response[nameof(BoardResponse.boardTitles)] is JArray titles)
            {
                foreach (var title in titles.OfType<JObject>())
                {
                    KeepOnly(title, s_titleMembers);
                }
            }
            if (response[nameof(BoardResponse.boardDetail)] is JObject detail)
            {
                KeepOnly(detail, s_detailMembers);
            }
        }
        return root.ToString(Formatting.None);
    }

    private static void KeepOnly(JObject record, HashSet<string> names)
    {
        foreach (var member in record.Properties().Where(p => !names.Contains(p.Name)).ToList())
        {
            member.Remove();
        }
    }

    private static HashSet<string> FieldNames(Type record) =>
        record.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Checks the whole reply first, then replaces titles and details at once; a bad reply changes nothing.</summary>
    private void Store(BoardResponse response)
    {
        var titles = response.boardTitles;
        if (titles is null || titles.Count == 0)
        {
            return;
        }
        var detail = response.boardDetail;
        var starts = new List<DateTime>(titles.Count);
        var details = new Dictionary<int, BoardDetail?>(titles.Count);
        var checkedTitles = new List<BoardTitle>(titles.Count);
        foreach (var title in titles)
        {
            if (title?.title is null)
            {
                throw new BoardException(BoardFailure.InvalidReply, "The notice board reply has a title without text.", 200);
            }
            if (!TryParseStart(title.timerStart, out var start))
            {
                throw new BoardException(BoardFailure.InvalidReply, $"The notice {title.id} has an unreadable start time.", 200);
            }
            if (!details.TryAdd(title.id, detail is not null && detail.id == title.id ? detail : null))
            {
                throw new BoardException(BoardFailure.InvalidReply, $"The notice board reply lists the id {title.id} twice.", 200);
            }
            checkedTitles.Add(title);
            starts.Add(start);
        }
        for (var i = 0; i < checkedTitles.Count; i++)
        {
            if (!m_HasNewBoard && m_lastRequestTime < starts[i])
            {
                m_HasNewBoard = true;
                Log.Info("检测到有新公告 " + checkedTitles[i].title + " " + checkedTitles[i].timerStart);
            }
        }
        foreach (var title in checkedTitles)
        {
            if (details[title.id] is null && m_Details.TryGetValue(title.id, out var cached) && cached is not null)
            {
                details[title.id] = cached;
            }
        }
        m_titles = checkedTitles;
        _titleStarts = starts;
        m_Details = details;
    }
}
