namespace Tavik.Framework.Runtime.UI;

/// <summary>Receives a user-interface message's user data.</summary>
public delegate void MessageReceiver(object? userData);
