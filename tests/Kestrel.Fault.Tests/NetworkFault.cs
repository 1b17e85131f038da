namespace Kestrel.Fault.Tests;

/// <summary>What the relay does to the traffic it carries.</summary>
internal enum NetworkFault
{
    /// <summary>Passes everything on at once.</summary>
    None = 0,

    /// <summary>Passes everything on in small pieces with a pause before each.</summary>
    Slow = 1,

    /// <summary>Keeps every connection open and passes nothing on.</summary>
    Stall = 2,

    /// <summary>Passes the request and the start of the reply on, then resets the connection.</summary>
    Cut = 3,

    /// <summary>Resets new connections at once and drops open ones.</summary>
    Refuse = 4,
}
