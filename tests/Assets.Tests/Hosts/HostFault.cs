namespace Assets.Tests.Hosts;

/// <summary>How the loopback host misbehaves for one path.</summary>
public enum HostFault
{
    NotFound,
    ServerError,
    /// <summary>Sends the headers and half the body, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Sends half the body and ends the response cleanly, without a length header.</summary>
    Truncate,
    /// <summary>Sends the file slowly, in small pieces, so that a test can stop a download midway.</summary>
    Slow,
    /// <summary>Ignores Range headers and always answers 200 with the whole file.</summary>
    NoRanges,
    /// <summary>Sends the headers, then one byte of the body every 50 ms, for as long as the client listens.</summary>
    Trickle,
}
