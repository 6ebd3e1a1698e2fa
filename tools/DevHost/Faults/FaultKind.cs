namespace DevHost.Faults;

/// <summary>The misbehaviours a test can ask a host for.</summary>
public enum FaultKind
{
    /// <summary>Answer with <see cref="FaultRule.Status"/> instead of the real answer.</summary>
    Status,

    /// <summary>Wait <see cref="FaultRule.DelayMs"/> before handling the request normally.</summary>
    Delay,

    /// <summary>Never answer; the request stays open until the client gives up or DevHost stops.</summary>
    Stall,

    /// <summary>Close the connection without any answer.</summary>
    Drop,

    /// <summary>Send the headers (with the full length) and <see cref="FaultRule.KeepBytes"/> body bytes, then close the connection.</summary>
    Truncate,

    /// <summary>Invert the body byte at offset <see cref="FaultRule.FlipAt"/> of the response.</summary>
    Flip,

    /// <summary>Send the body at <see cref="FaultRule.BytesPerSecond"/>.</summary>
    Trickle,

    /// <summary>Answer 200 with <see cref="FaultRule.BodyBytes"/> bytes of white space, chunked, instead of the real answer.</summary>
    Oversize,

    /// <summary>Answer 200 with a gzip body that inflates to <see cref="FaultRule.BodyBytes"/> bytes of white space.</summary>
    Inflate,

    /// <summary>Answer 200 with a chunked body of white space that never ends, until the client hangs up.</summary>
    Endless,

    /// <summary>Answer 302 with <see cref="FaultRule.Location"/> as it stands, whatever it names.</summary>
    Redirect,
}
