namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>The mail books of the local store; the mail check and the book operations go through it.</summary>
    private readonly MailBooks _mailBooks;

    /// <summary>Marks a mail of <paramref name="clientId"/>'s book deleted and saves the store.</summary>
    /// <remarks>Does nothing before the store is loaded, without a book or when the mail has no state.</remarks>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public void DeleteMail(string clientId, long mailId) => _mailBooks.Delete(clientId, mailId);

    /// <summary>Forgets the mails of <paramref name="clientId"/> (not their states), so the next check fetches them all again.</summary>
    /// <returns>False before the mail system is ready or without a client id; true otherwise.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public bool ResetMailLastReceiveId(string clientId) => _mailBooks.ResetLastReceiveId(clientId);
}
