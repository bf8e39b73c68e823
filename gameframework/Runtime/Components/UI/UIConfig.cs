using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.UI;

/// <summary>The settings of the user-interface component, set in the first scene.</summary>
public class UIConfig : ComponentConfig
{
}
