using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Whose mail is checked, who hears it, and the check loop.</summary>
    private readonly MailCheck _mailCheck;

    /// <summary>The start of the failure text a mail check reports when the local store could not be written.</summary>
    private const string StoreSaveFailed = "保存本地邮件数据失败：";

    /// <summary>Starts the mail check of <paramref name="clientId"/>: a check at once, then one every <c>checkDuration</c> seconds of game time.</summary>
    /// <remarks>
    /// Replaces any running check. A stored book is reported through <paramref name="update"/> before the first answer. A
    /// store that cannot be written is reported as a failed check ("保存本地邮件数据失败：" and the error's message); the
    /// loop goes on and the book reaches the file with a later save.
    /// </remarks>
    /// <param name="clientId">Whose mail; null starts nothing.</param>
    /// <param name="channel">The channel the mails are meant for.</param>
    /// <param name="update">Receives the outcomes.</param>
    /// <param name="gotRewardIds">Mails whose rewards the game has already given out.</param>
    /// <param name="deviceId">The device id sent with each check; empty uses the device's own.</param>
    /// <param name="ignoreDeviceCheck">Ask the server not to check the device.</param>
    public void CheckMails(string clientId, string channel, IMailUpdate update, List<long>? gotRewardIds, string deviceId, bool ignoreDeviceCheck) =>
        StartMailCheckAsync(clientId, channel, update, gotRewardIds, deviceId, ignoreDeviceCheck).Forget();

    /// <summary>Restarts the running mail check with a check at once.</summary>
    public void CheckMailsImmediately(string deviceId, bool ignoreDeviceCheck)
    {
        if (!_mailCheck.IsEnabled)
        {
            Log.Warning("检测邮件功能已关闭！");
            return;
        }
        if (string.IsNullOrEmpty(_mailCheck.ClientId))
        {
            Log.Warning("Client为空，请检查是否之前未调用过CheckMails函数");
            return;
        }
        RestartMailLoopAsync(_mailCheck.ClientId, deviceId, ignoreDeviceCheck).Forget();
    }

    /// <summary>Stops mail checks for the rest of this object's life; the running loop ends after its current wait.</summary>
    public void DisableMailCheck() => _mailCheck.Disable();

    private async Task StartMailCheckAsync(string clientId, string channel, IMailUpdate update, List<long>? gotRewardIds, string deviceId, bool ignoreDeviceCheck)
    {
        var start = _mailCheck.Begin(clientId, channel, update);
        if (clientId is null)
        {
            return;
        }
        if (!_store.Inited)
        {
            await _store.LoadAsync(Lifetime);
            _store.Inited = true;
        }
        if (_mailBooks.TryGet(clientId, out var book))
        {
            var current = _mailCheck.UpdateFor(clientId);
            if (SaveMailChange(() => book.RestoreRewardMailState(gotRewardIds), book, current))
            {
                current?.OnMailUpdateSuccess(book);
            }
        }
        else
        {
            book = new ClientMailData();
            book.RestoreRewardMailState(gotRewardIds);
            _mailBooks.Add(clientId, book);
        }
        // Starts that waited for the same load resume in any order: only the latest may run a loop.
        if (!_mailCheck.IsLatest(start))
        {
            return;
        }
        await MailLoopAsync(clientId, firstCheck: true, deviceId, ignoreDeviceCheck);
    }

    private async Task RestartMailLoopAsync(string clientId, string deviceId, bool ignoreDeviceCheck)
    {
        var start = _mailCheck.Restart();
        // A restart right after CheckMails may come before the store has loaded.
        await _store.LoadAsync(Lifetime);
        if (!_mailCheck.IsLatest(start))
        {
            return;
        }
        await MailLoopAsync(clientId, firstCheck: false, deviceId, ignoreDeviceCheck);
    }

    // A start replaces the running loop; DisableMailCheck ends it after its current wait.
    private Task MailLoopAsync(string clientId, bool firstCheck, string deviceId, bool ignoreDeviceCheck) =>
        _mailCheck.StartLoopAsync(isFirst => CheckNewMails(clientId, isFirst, deviceId, ignoreDeviceCheck), firstCheck, TimeSpan.FromSeconds(checkDuration));

    /// <summary>Makes a change of <paramref name="book"/> that saves the store; a store that cannot be written fails this step of the check only.</summary>
    /// <remarks>
    /// The change stays in memory and goes to the file with the next save; the previous file is kept. Nobody awaits the
    /// check, so the error goes to <paramref name="update"/> (when given) instead of ending the loop unseen.
    /// </remarks>
    /// <returns>False when the save failed.</returns>
    private static bool SaveMailChange(Action change, ClientMailData book, IMailUpdate? update)
    {
        try
        {
            change();
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Mail check: the store could not be saved: " + exception.Message);
            update?.OnMailUpdateFailed(book, StoreSaveFailed + exception.Message);
            return false;
        }
    }

    private async Task CheckNewMails(string clientId, bool isFirstCheck, string deviceId, bool ignoreDeviceCheck)
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = Device.UniqueId;
        }
        var book = _mailBooks.GetOrAdd(clientId);
        var request = new ValidMailRequest
        {
            RecievedId = book.LastReceivedId,
            ClientId = clientId,
            Channel = _mailCheck.Channel,
            Version = Application.Version,
            First = ignoreDeviceCheck ? 0 : isFirstCheck ? 1 : 2,
            DeviceId = deviceId,
        };
        request.Sign = GenQueryMailSign(request);
        var reply = await PostAsync<ValidMailResponse>("/mailsWithSign", request, r => CheckMailQuerySign(request, r), emptyBody: ReplyKind.Empty);
        if (Lifetime.IsCancellationRequested)
        {
            return;
        }
        var update = _mailCheck.UpdateFor(clientId);
        switch (reply.Kind)
        {
            case ReplyKind.NoReply:
                update?.OnMailUpdateFailed(book, "网络异常");
                break;
            case ReplyKind.Malformed:
                // A bad answer ends this check only; the loop asks again after its wait.
                Log.Warning("Mail check: the reply is not valid JSON: " + reply.Error!.Message);
                break;
            case ReplyKind.BadSign:
                update?.OnMailUpdateFailed(book, "签名验证失败");
                break;
            case ReplyKind.Ok:
                var record = reply.Record!;
                if (record.ErrorCode == Success && record.Mails is { Count: > 0 } mails)
                {
                    if (SaveMailChange(() => book.UpdateReceiveMails(mails), book, update))
                    {
                        update?.OnMailUpdateSuccess(book);
                    }
                }
                else if (record.ErrorCode == OssNotExist)
                {
                    update?.OnMailUpdateFailed(book, "服务器响应失败");
                }
                else if (record.ErrorCode == ErrorDeviceMissMatch)
                {
                    update?.OnOtherDeviceLogin();
                }
                break;
        }
    }
}
