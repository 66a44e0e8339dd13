namespace Rollwerk.Game;

/// <summary>Shows an authored field only while another field (a bool, or an enum equal to one of the
/// given values) says so. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ShowIfAttribute(string condition, params object[] values) : Attribute
{
    public string Condition { get; } = condition;
    public object[] Values { get; } = values;
}
