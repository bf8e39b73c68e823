using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace KcpNative;

/// <summary>The C entry points of the native library "Kcp".</summary>
/// <remarks>
/// Every entry point is safe at any time: before <c>_InitKcp</c> and after <c>_Destroy</c> they do nothing (and
/// <c>_ReceiveData</c> returns 0); a second <c>_InitKcp</c> replaces the connection. No exception leaves the library.
/// Calls are serialised by one lock; the library is meant for one caller thread.
/// </remarks>
internal static unsafe class Exports
{
    private static readonly Lock s_lock = new();
    private static NativeConnection? s_connection;
    private static int s_maxDatagramsPerCall = NativeConnection.DefaultMaxDatagramsPerCall;

    [UnmanagedCallersOnly(EntryPoint = "_InitKcp", CallConvs = [typeof(CallConvCdecl)])]
    public static int InitKcp(byte* ip, ushort port, int mtu, int window, int dataShards, int parityShards, int stream)
    {
        lock (s_lock)
        {
            try
            {
                s_connection?.Dispose();
                s_connection = null;
                if (ip is null || port == 0 || window <= 0)
                {
                    return 0;
                }
                if (dataShards != 0 || parityShards != 0)
                {
                    // Forward error correction is not offered; refuse rather than run without it silently.
                    return 0;
                }
                var host = Marshal.PtrToStringUTF8((IntPtr)ip);
                if (string.IsNullOrWhiteSpace(host))
                {
                    return 0;
                }
                if (!IPAddress.TryParse(host, out var address))
                {
                    var addresses = Dns.GetHostAddresses(host);
                    address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
                        ?? (addresses.Length > 0 ? addresses[0] : null);
                    if (address is null)
                    {
                        return 0;
                    }
                }
                s_connection = NativeConnection.Open(new IPEndPoint(address, port), mtu, window, stream != 0, TimeProvider.System);
                return s_connection is null ? 0 : 1;
            }
            catch (Exception e)
            {
                Report("_InitKcp", e);
                return 0;
            }
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "_SendData", CallConvs = [typeof(CallConvCdecl)])]
    public static void SendData(byte* data, int length)
    {
        lock (s_lock)
        {
            try
            {
                if (s_connection is null || data is null || length <= 0)
                {
                    return;
                }
                s_connection.Send(new ReadOnlySpan<byte>(data, length));
            }
            catch (Exception e)
            {
                Report("_SendData", e);
            }
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "_ReceiveData", CallConvs = [typeof(CallConvCdecl)])]
    public static int ReceiveData(byte* buffer, int length)
    {
        lock (s_lock)
        {
            try
            {
                if (s_connection is null || buffer is null || length <= 0)
                {
                    return 0;
                }
                return s_connection.Receive(new Span<byte>(buffer, length), s_maxDatagramsPerCall);
            }
            catch (Exception e)
            {
                Report("_ReceiveData", e);
                return 0;
            }
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "_Update", CallConvs = [typeof(CallConvCdecl)])]
    public static void Update()
    {
        lock (s_lock)
        {
            try
            {
                s_connection?.Update(s_maxDatagramsPerCall);
            }
            catch (Exception e)
            {
                Report("_Update", e);
            }
        }
    }

    /// <summary>Sets how many datagrams one <c>_ReceiveData</c> or <c>_Update</c> call reads at most; kept across
    /// connections. Returns 0 and keeps the old value for a count below 1.</summary>
    [UnmanagedCallersOnly(EntryPoint = "_SetMaxDatagramsPerCall", CallConvs = [typeof(CallConvCdecl)])]
    public static int SetMaxDatagramsPerCall(int count)
    {
        lock (s_lock)
        {
            if (count < 1)
            {
                return 0;
            }
            s_maxDatagramsPerCall = count;
            return 1;
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "_Destroy", CallConvs = [typeof(CallConvCdecl)])]
    public static void Destroy()
    {
        lock (s_lock)
        {
            try
            {
                s_connection?.Dispose();
            }
            catch (Exception e)
            {
                Report("_Destroy", e);
            }
            finally
            {
                s_connection = null;
            }
        }
    }

    private static void Report(string entryPoint, Exception e)
    {
        try
        {
            Console.Error.WriteLine("Kcp " + entryPoint + ": " + e.GetType().Name + ": " + e.Message);
        }
        catch (IOException)
        {
            // No usable standard error; the failure is already reported through the result.
        }
    }
}
