using TavikUtility.Runtime;

namespace Orvane.Framework;

/// <summary>The report mail's settings and whether a report is in flight, kept for one engine run.</summary>
internal sealed class ReportMailState
{
    /// <summary>Server, account and the one recipient, from "report-mail.json".</summary>
    public SmtpAccount Account { get; } = new();

    /// <summary>A report is in flight: set before its send starts, cleared by the send's callback (or when it never started).</summary>
    public bool IsSending { get; set; }
}
