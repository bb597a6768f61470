namespace Fernwork.Runtime.Net;

/// <summary>The kinds of socket event the scripts receive; the values are part of the script contract.</summary>
public enum NetEvent
{
    Connect = 0,
    Exception = 1,
    Read = 2,

    /// <summary>Kept for the scripts' table of kinds; a completed write raises nothing.</summary>
    Write = 3,
}
