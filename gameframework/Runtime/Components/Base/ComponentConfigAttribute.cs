namespace Tavik.Framework.Runtime.HotFix.Base;

/// <summary>Names the configuration type whose registered instance a hot-side component receives in its constructor.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ComponentConfigAttribute : Attribute
{
    private readonly Type m_ConfigType;

    public ComponentConfigAttribute(Type configType)
    {
        m_ConfigType = configType;
    }

    public Type ConfigType => m_ConfigType;
}
