namespace PlayFab.Internal;

/// <summary>The session ticket of the last login. Kept here only; never logged, never put in an error.</summary>
internal static class ClientSession
{
    private static readonly object Gate = new();
    private static string? _ticket;
    private static string? _playFabId;
    private static int _generation;

    public static int Generation { get { lock (Gate) return _generation; } }

    public static string? Ticket { get { lock (Gate) return _ticket; } }

    public static string? PlayFabId { get { lock (Gate) return _playFabId; } }

    /// <summary>Keeps the ticket unless the credentials were forgotten since the login was sent.</summary>
    public static void Store(int generationAtSend, string ticket, string? playFabId)
    {
        lock (Gate)
        {
            if (generationAtSend != _generation) return;
            _ticket = ticket;
            _playFabId = playFabId;
        }
    }

    public static void Forget()
    {
        lock (Gate)
        {
            _generation++;
            _ticket = null;
            _playFabId = null;
        }
    }
}
