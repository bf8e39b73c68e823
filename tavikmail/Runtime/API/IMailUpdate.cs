using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>Receives the outcome of mail checks; implemented by game code.</summary>
/// <remarks>Called on the main thread, only for checks of the client id of the last <c>CheckMails</c>.</remarks>
public interface IMailUpdate
{
    /// <summary>The mail book after new mail was added, or at the start of a check when a book already existed.</summary>
    void OnMailUpdateSuccess(ClientMailData mailData);

    /// <summary>A check failed: "网络异常", "签名验证失败" or "服务器响应失败".</summary>
    void OnMailUpdateFailed(ClientMailData mailData, string errorMsg);

    /// <summary>The server reported the account in use on another device.</summary>
    void OnOtherDeviceLogin();
}
