using System.Diagnostics.CodeAnalysis;
using Engine.Logging;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>The mail books of the local store, one per client id, and the client's operations on them.</summary>
/// <remarks>Owned by <see cref="TavikMailRuntime"/> over its <see cref="LocalStore"/>; synchronous, main thread only.</remarks>
internal sealed class MailBooks(LocalStore store)
{
    /// <summary>The stored book of <paramref name="clientId"/>; the store must be loaded.</summary>
    public bool TryGet(string clientId, [MaybeNullWhen(false)] out ClientMailData book) => store.Data!.SavedMailData.TryGetValue(clientId, out book);

    /// <summary>Puts <paramref name="book"/> under <paramref name="clientId"/> without saving; it reaches the file with the next save.</summary>
    public void Add(string clientId, ClientMailData book) => store.Data!.SavedMailData[clientId] = book;

    /// <summary>The stored book of <paramref name="clientId"/>, or a new empty one put in its place (not saved).</summary>
    public ClientMailData GetOrAdd(string clientId)
    {
        if (!TryGet(clientId, out var book))
        {
            book = new ClientMailData();
            Add(clientId, book);
        }
        return book;
    }

    /// <summary>Marks a mail deleted and saves; does nothing before the store is loaded, without a book or when the mail has no state.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public void Delete(string clientId, long mailId)
    {
        var data = store.Data;
        if (data is null || clientId is null || !data.SavedMailData.TryGetValue(clientId, out var book)
            || !book.MailStates.ContainsKey(mailId))
        {
            return;
        }
        book.MailStates[mailId] = EnumMailReadState.Deleted;
        store.Save();
    }

    /// <summary>Forgets the mails of <paramref name="clientId"/> (not their states) and saves.</summary>
    /// <returns>False before the store is ready or without a client id; true otherwise.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public bool ResetLastReceiveId(string clientId)
    {
        if (!store.Inited)
        {
            Log.Warning("邮件系统未初始化");
            return false;
        }
        if (string.IsNullOrEmpty(clientId))
        {
            Log.Warning("Client为空");
            return false;
        }
        if (!TryGet(clientId, out var book))
        {
            return true;
        }
        book.LastReceivedId = 0;
        book.ReceivedMails.Clear();
        store.Save();
        return true;
    }
}
