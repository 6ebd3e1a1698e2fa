namespace Engine.Net;

/// <summary>How an HTTP request ended; the numbers are stable.</summary>
public enum HttpResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
