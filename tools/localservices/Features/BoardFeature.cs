using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace LocalServices.Features;

/// <summary>
/// The notice board service. POST /boardRequest with the form fields "gameType", "channel", "id" and "lan" answers
/// {"boardTitles":[{"id","title","timerStart"}...],"boardDetail":{"id","timerEnd","urlLink","customData"}}: every
/// notice in the order kept, and the detail of "id" when it is not 0 and listed (no "boardDetail" otherwise). A
/// title is an item name or "group|item"; Chinese languages get the Chinese texts, others the English ones. A
/// detail's "urlLink" is GET /boardPage/{id}?lan=..., an HTML page of the notice. A form over 64 KB is answered 413,
/// whether its length is announced or not. PUT /admin/board replaces the
/// notices with {"notices":[{"id","title","titleEn","timerStart","timerEnd","customData","body":[...],"urlLink"}],
/// "extraMembers":{...}}, kept as given (times are texts, ids may repeat) so a test can make the service answer what it
/// needs; the members of "extraMembers" are added to the reply, to each title and to the detail, beside (never in
/// place of) their own.
/// </summary>
internal sealed class BoardFeature : ILocalServiceFeature
{
    private const int MaxBodyBytes = 256 * 1024;

    /// <summary>The largest request form; the client's is a few short fields.</summary>
    private const int MaxFormBytes = 64 * 1024;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly JsonSerializerOptions s_json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        var state = endpoints.ServiceProvider.GetRequiredService<BoardState>();
        state.Current = new BoardState.Values(Seed(context.TimeProvider.GetLocalNow().DateTime), null);
        endpoints.MapPost("/boardRequest", (HttpContext http) => RequestAsync(http, state));
        endpoints.MapGet("/boardPage/{id:int}", (HttpContext http, int id) => PageAsync(http, state, id));
        endpoints.MapPut("/admin/board", (HttpContext http) => ReplaceAsync(http, state));
    }

    private static async Task RequestAsync(HttpContext http, BoardState state)
    {
        if (!http.Request.HasFormContentType)
        {
            await BadRequestAsync(http, "the request is not a form");
            return;
        }
        if (http.Request.ContentLength is > MaxFormBytes)
        {
            await TooLargeAsync(http);
            return;
        }
        // A body without a length is held to the same limit as it is read.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
        {
            bodyLimit.MaxRequestBodySize = MaxFormBytes;
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException exception) when (exception.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await TooLargeAsync(http);
            return;
        }
        catch (InvalidDataException exception)
        {
            await BadRequestAsync(http, "the form cannot be read: " + exception.Message);
            return;
        }
        var gameType = form["gameType"].ToString();
        var lan = form["lan"].ToString();
        if (gameType.Length == 0 || lan.Length == 0 || !form.ContainsKey("channel"))
        {
            await BadRequestAsync(http, "gameType, channel and lan are required");
            return;
        }
        if (!int.TryParse(form["id"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            await BadRequestAsync(http, "id is not a number");
            return;
        }
        var chinese = IsChinese(lan);
        var (notices, extraMembers) = state.Current;
        var reply = new Reply
        {
            boardTitles = notices.Select(n => new TitleRecord { id = n.id, title = n.TitleFor(chinese), timerStart = n.timerStart }).ToList(),
        };
        var detail = id == 0 ? null : notices.FirstOrDefault(n => n.id == id);
        if (detail is not null)
        {
            var baseUrl = $"{http.Request.Scheme}://{http.Request.Host}";
            reply.boardDetail = new DetailRecord
            {
                id = detail.id,
                timerEnd = detail.timerEnd ?? "",
                urlLink = detail.urlLink ?? $"{baseUrl}/boardPage/{detail.id}?lan={Uri.EscapeDataString(lan)}",
                customData = detail.customData ?? "",
            };
        }
        var json = JsonSerializer.SerializeToNode(reply, s_json)!.AsObject();
        if (extraMembers is not null)
        {
            AddMembers(json, extraMembers);
            foreach (var title in json["boardTitles"]!.AsArray())
            {
                AddMembers(title!.AsObject(), extraMembers);
            }
            if (json["boardDetail"] is JsonObject detailJson)
            {
                AddMembers(detailJson, extraMembers);
            }
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(json.ToJsonString(s_json), http.RequestAborted);
    }

    /// <summary>Adds the members a record does not have itself (names compared exactly).</summary>
    private static void AddMembers(JsonObject record, JsonObject members)
    {
        foreach (var (name, value) in members)
        {
            if (!record.ContainsKey(name))
            {
                record[name] = value?.DeepClone();
            }
        }
    }

    private static Task PageAsync(HttpContext http, BoardState state, int id)
    {
        var notice = state.Current.Notices.FirstOrDefault(n => n.id == id);
        if (notice is null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return http.Response.WriteAsync("no such notice", http.RequestAborted);
        }
        var chinese = IsChinese(http.Request.Query["lan"].ToString());
        var title = notice.TitleFor(chinese);
        var item = title.Contains('|') ? title[(title.IndexOf('|') + 1)..] : title;
        var html = HtmlEncoder.Default;
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(html.Encode(item)).Append("</title>")
            .Append("<style>body{font-family:sans-serif}</style><script>window.notice=").Append(notice.id).Append(";</script></head><body>")
            .Append("<h1>").Append(html.Encode(item)).Append("</h1>")
            .Append("<p>").Append(html.Encode((chinese ? "开始: " : "Starts: ") + notice.timerStart)).Append("</p>");
        var body = notice.body ?? [];
        if (body.Count > 0)
        {
            page.Append("<p>").Append(html.Encode(body[0])).Append("</p>");
        }
        if (body.Count > 1)
        {
            page.Append("<ul>");
            foreach (var line in body.Skip(1))
            {
                page.Append("<li>").Append(html.Encode(line)).Append("</li>");
            }
            page.Append("</ul>");
        }
        page.Append("<p><a href=\"board://close?id=").Append(notice.id).Append("\">").Append(chinese ? "关闭" : "Close").Append("</a></p></body></html>");
        http.Response.ContentType = "text/html; charset=utf-8";
        return http.Response.WriteAsync(page.ToString(), http.RequestAborted);
    }

    private static async Task ReplaceAsync(HttpContext http, BoardState state)
    {
        List<Notice> notices;
        JsonObject? extraMembers;
        try
        {
            if (http.Request.ContentLength is > MaxBodyBytes)
            {
                throw new JsonException($"the body is larger than {MaxBodyBytes} bytes");
            }
            var set = await JsonSerializer.DeserializeAsync<NoticeSet>(http.Request.Body, s_json, http.RequestAborted);
            notices = set?.notices ?? throw new JsonException("\"notices\" is missing");
            if (notices.Any(n => n is null || n.title is null))
            {
                throw new JsonException("every notice needs a title");
            }
            extraMembers = set.extraMembers;
        }
        catch (JsonException exception)
        {
            await BadRequestAsync(http, "bad notices: " + exception.Message);
            return;
        }
        state.Current = new BoardState.Values(notices, extraMembers);
        http.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static Task TooLargeAsync(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        return http.Response.WriteAsync($"the form is larger than {MaxFormBytes} bytes", http.RequestAborted);
    }

    private static Task BadRequestAsync(HttpContext http, string message)
    {
        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        return http.Response.WriteAsync(message, http.RequestAborted);
    }

    private static bool IsChinese(string lan) => lan is "ChineseSimplified" or "ChineseTraditional" or "Chinese";

    private static List<Notice> Seed(DateTime now)
    {
        string At(int days) => now.Date.AddDays(days).AddHours(10).ToString(TimeFormat, CultureInfo.InvariantCulture);
        return
        [
            new() { id = 101, title = "活动|新春庆典", titleEn = "Events|Spring festival", timerStart = At(-3), timerEnd = At(11), body = ["新春庆典开始了!", "每日登录领取红包", "限时商店开放"] },
            new() { id = 102, title = "活动|周末双倍", titleEn = "Events|Double weekend", timerStart = At(-1), timerEnd = At(2), body = ["周末经验翻倍。"] },
            new() { id = 201, title = "维护|服务器维护", titleEn = "Maintenance|Server maintenance", timerStart = At(1), timerEnd = At(1), body = ["明天上午维护两小时。", "维护期间无法登录"] },
            new() { id = 301, title = "欢迎来到游戏", titleEn = "Welcome", timerStart = At(-30), timerEnd = At(365), body = ["感谢你的游玩!"] },
        ];
    }

    private sealed class NoticeSet
    {
        public List<Notice>? notices { get; set; }

        /// <summary>Members the reply records do not have, added to every record of each reply.</summary>
        public JsonObject? extraMembers { get; set; }
    }

    /// <summary>One notice, kept as it was given.</summary>
    internal sealed class Notice
    {
        public int id { get; set; }

        public string? title { get; set; }

        public string? titleEn { get; set; }

        public string? timerStart { get; set; }

        public string? timerEnd { get; set; }

        public string? customData { get; set; }

        public List<string>? body { get; set; }

        /// <summary>The page address to give instead of the service's own page.</summary>
        public string? urlLink { get; set; }

        public string TitleFor(bool chinese) => (chinese ? title : titleEn ?? title) ?? "";
    }

    private sealed class Reply
    {
        public List<TitleRecord> boardTitles { get; set; } = [];

        public DetailRecord? boardDetail { get; set; }
    }

    private sealed class TitleRecord
    {
        public int id { get; set; }

        public string title { get; set; } = "";

        public string? timerStart { get; set; }
    }

    private sealed class DetailRecord
    {
        public int id { get; set; }

        public string timerEnd { get; set; } = "";

        public string urlLink { get; set; } = "";

        public string customData { get; set; } = "";
    }
}
