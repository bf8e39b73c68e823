using Engine.Logging;
using Tavik.Framework.Runtime.HotFix.Base;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The hot-side user-interface component: the form manager and its string-keyed message bus.</summary>
/// <remarks>Created by the hand-over with the first scene's <see cref="UIConfig"/>; main thread only.</remarks>
[ComponentConfig(typeof(UIConfig))]
public class UIComponent : TavikFrameworkHotFixComponent
{
    private readonly UIConfig m_UIConfig;
    private readonly Dictionary<string, MessageReceiver?> m_MessageReceivers = new(StringComparer.Ordinal);

    public UIComponent(UIConfig uiConfig)
    {
        m_UIConfig = uiConfig;
        Log.Info("Create UIConfig");
    }

    public UIConfig Config => m_UIConfig;

    /// <summary>Adds a receiver for a message key; receivers of one key are called in registration order.</summary>
    public void RegisterUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        m_MessageReceivers.TryGetValue(messageKey, out var existing);
        m_MessageReceivers[messageKey] = existing + messageReceiver;
    }

    /// <summary>Removes one receiver of a key; the key stays known.</summary>
    public void RemoveUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        if (m_MessageReceivers.TryGetValue(messageKey, out var existing))
        {
            m_MessageReceivers[messageKey] = existing - messageReceiver;
        }
    }

    /// <summary>Invokes the key's receivers with <paramref name="userData"/>; nothing when the key has none.</summary>
    public void SendUIMessage(string messageKey, object userData)
    {
        if (m_MessageReceivers.TryGetValue(messageKey, out var receiver))
        {
            receiver?.Invoke(userData);
        }
    }
}
