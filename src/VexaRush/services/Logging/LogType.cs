namespace VexaRush.Services.Logging;

/// <summary>The engine's log levels as the on-screen log names them.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }
