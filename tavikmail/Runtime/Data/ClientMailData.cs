using Engine.Platform;

namespace TavikMail.Runtime.Data;

/// <summary>The mail book of one client id: the mails received, the highest id received, and a read state per mail id.</summary>
/// <remarks>
/// Main thread only. Every change made through its own operations runs the state pass (<see cref="CheckMailState"/>) and
/// rewrites the local store. <see cref="MailStates"/> may hold ids that are not (or no longer) in <see cref="ReceivedMails"/>.
/// </remarks>
[Serializable]
public sealed class ClientMailData
{
    private static readonly Version s_fallbackVersion = new(0, 0, 1);

    /// <summary>The highest id of all mails ever appended; 0 when none.</summary>
    public long LastReceivedId;

    public List<MailInfo> ReceivedMails = [];

    public Dictionary<long, EnumMailReadState> MailStates = [];

    /// <summary>Marks a received mail read.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public void ReadMail(int id) => ReadMail((long)id);

    /// <inheritdoc cref="ReadMail(int)"/>
    public void ReadMail(long id)
    {
        if (MailStates.TryGetValue(id, out var state) && state == EnumMailReadState.Received)
        {
            MailStates[id] = EnumMailReadState.Read;
            Save();
        }
    }

    /// <summary>Marks a mail's reward as taken, whatever its state but that one.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public void GotReward(int id) => GotReward((long)id);

    /// <inheritdoc cref="GotReward(int)"/>
    public void GotReward(long id)
    {
        if (MailStates.TryGetValue(id, out var state) && state != EnumMailReadState.GotReward)
        {
            MailStates[id] = EnumMailReadState.GotReward;
            Save();
        }
    }

    /// <summary>Drops expired mails and moves states between <see cref="EnumMailReadState.Received"/> and <see cref="EnumMailReadState.VersionMismatch"/>.</summary>
    /// <returns>Whether anything changed.</returns>
    public bool CheckMailState()
    {
        var now = (MailClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var application = StrictVersion.TryParse(Application.Version, out var parsed) ? parsed : s_fallbackVersion;
        var changed = false;
        for (var i = ReceivedMails.Count - 1; i >= 0; i--)
        {
            var mail = ReceivedMails[i];
            if (now >= mail.InvalidTime)
            {
                MailStates.Remove(mail.Id);
                ReceivedMails.RemoveAt(i);
                changed = true;
                continue;
            }
            if (!MailStates.TryGetValue(mail.Id, out var state))
            {
                state = EnumMailReadState.Received;
                MailStates[mail.Id] = state;
            }
            if (state == EnumMailReadState.VersionMismatch && mail.MailVersion <= application)
            {
                MailStates[mail.Id] = EnumMailReadState.Received;
                changed = true;
            }
            else if (state == EnumMailReadState.Received && mail.MailVersion > application)
            {
                MailStates[mail.Id] = EnumMailReadState.VersionMismatch;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Marks the rewards of <paramref name="gotRewardIds"/> as taken, also for mails not received yet; deleted ones stay deleted.</summary>
    internal void RestoreRewardMailState(IEnumerable<long>? gotRewardIds)
    {
        var changed = CheckMailState();
        foreach (var id in gotRewardIds ?? [])
        {
            if (!MailStates.TryGetValue(id, out var state) || state != EnumMailReadState.Deleted)
            {
                MailStates[id] = EnumMailReadState.GotReward;
            }
        }
        // Restored states alone ride along with the next save of the store.
        if (changed)
        {
            Save();
        }
    }

    /// <summary>Appends the mails of a reply in order and saves; a mail whose id is already in the book is not appended again.</summary>
    internal void UpdateReceiveMails(IReadOnlyList<MailInfo>? serverInfos)
    {
        if (serverInfos is null || serverInfos.Count == 0)
        {
            return;
        }
        var present = new HashSet<long>(ReceivedMails.Select(m => m.Id));
        foreach (var mail in serverInfos)
        {
            if (mail is null || !present.Add(mail.Id))
            {
                continue;
            }
            ReceivedMails.Add(mail);
            MailStates.TryAdd(mail.Id, EnumMailReadState.Received);
            if (mail.Id > LastReceivedId)
            {
                LastReceivedId = mail.Id;
            }
        }
        Save();
    }

    private void Save()
    {
        CheckMailState();
        TavikMailRuntime.Instance().SaveData();
    }
}
