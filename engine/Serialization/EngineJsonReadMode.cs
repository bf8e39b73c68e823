namespace Engine.Serialization;

/// <summary>How <see cref="EngineJson"/> matches JSON members to fields.</summary>
public enum EngineJsonReadMode
{
    /// <summary>Member names match regardless of case; members that name no field are skipped.</summary>
    Default,
    /// <summary>Member names match exactly; a member that names no field, a value of the wrong kind or out of range is an error naming its path.</summary>
    Strict,
}
