namespace Rollwerk.Game;

/// <summary>Groups the following authored fields under a foldout heading while values are authored.
/// No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class FoldoutAttribute(string name, bool foldEverything = false) : Attribute
{
    public string Name { get; } = name;
    public bool FoldEverything { get; } = foldEverything;
}
