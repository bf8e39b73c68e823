using System.Globalization;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Serialization;
using Engine.Storage;
using Engine.Time;
using Newtonsoft.Json;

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
                result = await request.SendAsync(cancellation.Token);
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

    private static BoardResponse Read(string? text)
    {
        BoardResponse? response;
        try
        {
            response = EngineJson.FromJson<BoardResponse>(text ?? "", EngineJsonReadMode.Strict);
        }
        catch (JsonException exception)
        {
            throw new BoardException(BoardFailure.InvalidReply, "The notice board reply cannot be read: " + exception.Message, 200, exception);
        }
        return response ?? throw new BoardException(BoardFailure.InvalidReply, "The notice board reply is empty.", 200);
    }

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
            if (!TryParseTime(title.timerStart, out var start))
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
