namespace Tavik.Framework.Runtime;

/// <summary>Why an update check answered false.</summary>
/// <param name="Message">The cause in one line (what the check logged).</param>
/// <param name="ContentDamaged">A downloaded file failed its size, MD5 or signature check: the network works, what arrived is damaged.</param>
public sealed record UpdateFailure(string Message, bool ContentDamaged);
