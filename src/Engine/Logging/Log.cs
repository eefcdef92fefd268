namespace Feria.Engine.Logging;
public sealed class Log { }
