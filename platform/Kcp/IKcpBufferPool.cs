namespace KcpProtocol;

/// <summary>Where a protocol engine takes and returns its byte arrays.</summary>
/// <remarks>Implementations used by engines on different threads must be thread-safe.</remarks>
public interface IKcpBufferPool
{
    /// <summary>An array of at least <paramref name="length"/> bytes.</summary>
    byte[] Rent(int length);

    /// <summary>Gives back an array taken from <see cref="Rent"/>; the caller must not touch it afterwards.</summary>
    void Return(byte[] buffer);
}
