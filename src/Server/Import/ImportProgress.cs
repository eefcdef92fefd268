namespace Feria.Server.Import;

/// <summary>How far an import is: the step ("checking", "storing"), rows done and rows in all.</summary>
public sealed record ImportProgress(string Step, int Done, int Of);
