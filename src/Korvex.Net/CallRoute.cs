namespace Korvex.Net;

/// <summary>Where a command goes from this peer.</summary>
public enum CallRoute
{
    /// <summary>No client runs here; the error has been logged.</summary>
    Refused,

    /// <summary>This peer is the host: run the command's body now, send nothing.</summary>
    RunHere,

    /// <summary>Write the frame and send it to the server.</summary>
    Send,
}
