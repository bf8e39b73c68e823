using Engine.Logging;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>Marks a mail of <paramref name="clientId"/>'s book deleted and saves the store.</summary>
    /// <remarks>Does nothing before the store is loaded, without a book or when the mail has no state.</remarks>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public void DeleteMail(string clientId, long mailId)
    {
        var data = _store.Data;
        if (data is null || clientId is null || !data.SavedMailData.TryGetValue(clientId, out var book)
            || !book.MailStates.ContainsKey(mailId))
        {
            return;
        }
        book.MailStates[mailId] = Data.EnumMailReadState.Deleted;
        _store.Save();
    }

    /// <summary>Forgets the mails of <paramref name="clientId"/> (not their states), so the next check fetches them all again.</summary>
    /// <returns>False before the mail system is ready or without a client id; true otherwise.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public bool ResetMailLastReceiveId(string clientId)
    {
        if (!_store.Inited)
        {
            Log.Warning("邮件系统未初始化");
            return false;
        }
        if (string.IsNullOrEmpty(clientId))
        {
            Log.Warning("Client为空");
            return false;
        }
        if (!_store.Data!.SavedMailData.TryGetValue(clientId, out var book))
        {
            return true;
        }
        book.LastReceivedId = 0;
        book.ReceivedMails.Clear();
        _store.Save();
        return true;
    }
}
