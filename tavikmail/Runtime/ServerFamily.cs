namespace TavikMail.Runtime;

/// <summary>Which backend server a request goes to; the one transport path takes its address and reply rules from it.</summary>
internal enum ServerFamily
{
    /// <summary>The service server at <see cref="TavikMailRuntime.serverURL"/>: an empty reply counts as no reply unless the operation says otherwise.</summary>
    Service,
    /// <summary>The friend server at <see cref="TavikMailRuntime.FriendServerUrl"/>: an empty reply is a signature failure where the reply is signed, an empty reply elsewhere.</summary>
    Friend,
}
