namespace Rollwerk.Game;

/// <summary>Hides an authored field while another field (a bool, or an enum equal to one of the given
/// values) says so. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class HideIfAttribute(string condition, params object[] values) : Attribute
{
    public string Condition { get; } = condition;
    public object[] Values { get; } = values;
}
