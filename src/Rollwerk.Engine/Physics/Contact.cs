namespace Rollwerk.Engine;

/// <summary>What a body's contact hooks receive about one touching body pair.</summary>
public sealed partial class Contact
{
}
