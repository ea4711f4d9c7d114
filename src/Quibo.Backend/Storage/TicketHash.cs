using Quibo.Rules;

namespace Quibo.Backend.Storage;

/// <summary>SHA-256 of a session ticket: the only form in which a ticket is kept.</summary>
internal readonly record struct TicketHash(ulong A, ulong B, ulong C, ulong D)
{
    public const int TicketBytes = 16;

    public static TicketHash Of(ReadOnlySpan<byte> ticket)
    {
        Span<byte> hash = stackalloc byte[32];
        Sha256.HashData(ticket, hash);
        return FromBytes(hash);
    }

    public static TicketHash FromBytes(ReadOnlySpan<byte> hash) => new(
        BitConverter.ToUInt64(hash[..8]), BitConverter.ToUInt64(hash[8..16]),
        BitConverter.ToUInt64(hash[16..24]), BitConverter.ToUInt64(hash[24..32]));

    public byte[] ToBytes()
    {
        var bytes = new byte[32];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 8), A);
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 8), B);
        BitConverter.TryWriteBytes(bytes.AsSpan(16, 8), C);
        BitConverter.TryWriteBytes(bytes.AsSpan(24, 8), D);
        return bytes;
    }

    /// <summary>Reads the X-Authorization text: 32 hexadecimal digits. Anything else is no ticket of ours.</summary>
    public static bool TryParseTicket(string? text, out TicketHash hash)
    {
        hash = default;
        if (text is null || text.Length != TicketBytes * 2) return false;
        Span<byte> raw = stackalloc byte[TicketBytes];
        if (Convert.FromHexString(text, raw, out _, out var written) != System.Buffers.OperationStatus.Done || written != TicketBytes)
            return false;
        hash = Of(raw);
        return true;
    }

    /// <summary>A new random 128-bit ticket in its text form, with its hash.</summary>
    public static (string Ticket, TicketHash Hash) NewTicket()
    {
        Span<byte> raw = stackalloc byte[TicketBytes];
        CryptoRandom.Fill(raw);
        return (Convert.ToHexStringLower(raw), Of(raw));
    }
}
