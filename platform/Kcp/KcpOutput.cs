namespace KcpProtocol;

/// <summary>Sends one datagram made by an engine: the first <paramref name="size"/> bytes of <paramref name="buffer"/>.</summary>
/// <remarks>Called inside <see cref="KCP.Update"/> and <see cref="KCP.Flush"/>; the buffer is only valid during the call.</remarks>
public delegate void KcpOutput(byte[] buffer, int size);
