namespace Ringfall.Platform.Log;

/// <summary>How bad a log message is. The numbers are stable: saved reports and listeners compare them.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
