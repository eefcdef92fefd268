namespace Feria.App.Platform;

/// <summary>An object has no member of the name looked up.</summary>
public sealed class JsonMissingMemberFailure(string member) : JsonFailure($"The JSON object has no member \"{member}\".")
{
    public string Member { get; } = member;
}
