/*
 * Reads one leaderboard page when shown, and submits a fixed score on a button press before
 * reading the page again. Both entries go through Run, so they share one busy flag: a submit
 * pressed while the page loads is dropped. Failures end up in the same body text as the ranking.
 */
using System.Text;
using Engine.Logging;
using Orvane.UI;
using TavikMail.Runtime;

namespace Orvane.Online;

/// <summary>The ranking: the first page of the sample leaderboard, and a score submitted for the player.</summary>
public sealed class RankForm : OnlineScreen
{
    private const int PageSize = 8;
    private const long SampleScore = 1250;

    protected override void InstallActions() =>
        FormWidgets.Button(Transform, "Panel/Submit").OnClick.AddListener(() => Run("score submit", SubmitAsync));

    protected override void Shown() => Run("ranking page", ShowPageAsync);

    private async Task SubmitAsync()
    {
        if (SignedIn() is not { } session)
        {
            return;
        }
        var reply = await OnlineSession.Backend!.UploadRankDataWithSign(OnlineSession.RankId, session.ClientId, SampleScore, session.PlayerName);
        // The pattern also fails on a null reply, which is then reported as UnknownError.
        if (reply is not { Code: TavikMailRuntime.Success })
        {
            var code = reply?.Code ?? TavikMailRuntime.UnknownError;
            Show(BackendFailure.FromCode(code).Text);
            Log.Warning("Sample: score submit failed: code " + code);
            return;
        }
        Log.Info("Sample: score " + SampleScore + " submitted");
        // The page read has a failure of its own to name.
        if (await OnlineSession.GuardAsync("ranking page", ShowPageAsync) is { } failure)
        {
            Show(failure.Text);
        }
    }

    private async Task ShowPageAsync()
    {
        if (SignedIn() is not { } session)
        {
            return;
        }
        // Each way out replaces this text; if the query throws a failure the guard catches, the
        // caller shows that instead.
        Show(OnlineTexts.Get("Script/Online/Loading"));
        var page = await OnlineSession.Backend!.QueryRankInfo(OnlineSession.RankId, 0, PageSize, 0);
        if (page is null)
        {
            Show(BackendFailure.FromCode(TavikMailRuntime.UnknownError).Text);
            Log.Warning("Sample: ranking page failed: no usable reply");
            return;
        }
        // Missing data counts as an empty page and shows the RankEmpty text.
        var entries = page.Data ?? [];
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            // Compares ids, since PlayerName holds at most six characters of the id and two
            // players could share it.
            var own = entry.Guid == session.ClientId ? "  <" : "";
            text.Append(OnlineTexts.Format("Script/Online/RankLine", entry.Rank, entry.Name, entry.Score)).Append(own);
        }
        Show(entries.Length == 0 ? OnlineTexts.Get("Script/Online/RankEmpty") : text.ToString());
        Log.Info("Sample: ranking page: " + entries.Length + " entries");
    }
}
