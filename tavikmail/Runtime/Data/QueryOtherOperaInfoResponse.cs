using Engine.Logging;
using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>One text of a work and its judge summary as JSON text.</summary>
public sealed class QueryOtherOperaInfoResponse
{
    public long Code { get; set; }

    public string? ErrorMsg { get; set; }

    public string? Info { get; set; }

    public string? Judge { get; set; }

    /// <summary><see cref="Judge"/> parsed; null when it is empty or not a summary (logged).</summary>
    [JsonIgnore]
    public JudgeSummaryData? JudgeData
    {
        get
        {
            if (string.IsNullOrEmpty(Judge))
            {
                return null;
            }
            try
            {
                return JsonConvert.DeserializeObject<JudgeSummaryData>(Judge);
            }
            catch (JsonException exception)
            {
                Log.Error("TryGetJudgeData error: " + exception.Message);
                return null;
            }
        }
    }
}
