namespace Tavik.Framework.Runtime.UI;

/// <summary>How an opened form treats the forms already open.</summary>
public enum OpenMode
{
    /// <summary>Open on top of what is open.</summary>
    Cover = 0,
    /// <summary>Close every unlocked open form first.</summary>
    CloseOther = 1,
    /// <summary>Hide the current top form and show it again when this one closes.</summary>
    TopSwitch = 2,
}
