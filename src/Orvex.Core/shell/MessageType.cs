namespace Orvex;

/// <summary>Kind of a message on the message screen.</summary>
public enum MessageType
{
    Error = 0,
    Info = 1,
    Warning = 2,
}
