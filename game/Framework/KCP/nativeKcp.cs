using System.Runtime.InteropServices;
using Engine.Logging;

namespace Tavik.Game.Framework.KCP;

/// <summary>The bridge to the native library "Kcp", which runs one stream-mode KCP connection to a server by itself.</summary>
/// <remarks>
/// For one caller thread (the main thread); no lock. Call <see cref="UpdateKcp"/> regularly (every frame) and
/// <see cref="ReceiveData"/> to take what arrived. A missing library is reported as a failure, never thrown.
/// </remarks>
public static class nativeKcp
{
    /// <summary>Receives one block of the stream.</summary>
    /// <remarks>The buffer is the bridge's receive array, overwritten by the next block: copy what you keep.</remarks>
    public delegate void NativeKCPReceiveListener(byte[] buff, int size);

    private const string LibraryName = "Kcp";
    private const int Mtu = 1400;
    private const int WindowSize = 128;

    private static readonly byte[] ar = new byte[4096];

    /// <summary>Called by <see cref="ReceiveData"/> for each received block; a block that arrives without one is dropped.</summary>
    public static NativeKCPReceiveListener? kCPReceiveListener;

    /// <summary>Connects to <paramref name="ip"/> and <paramref name="port"/>: MTU 1400, window 128, no forward error
    /// correction, stream mode. A second call replaces the connection.</summary>
    /// <returns>True when the library reports success.</returns>
    public static bool InitKcp(string ip, ushort port)
    {
        if (string.IsNullOrEmpty(ip))
        {
            Log.Error("nativeKcp.InitKcp: no server address");
            return false;
        }
        try
        {
            return _InitKcp(ip, port, Mtu, WindowSize, 0, 0, 1) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("nativeKcp.InitKcp: native library \"" + LibraryName + "\" unavailable: " + e.Message);
            return false;
        }
    }

    /// <summary>Queues the first <paramref name="dataLen"/> bytes of <paramref name="ar"/> for reliable delivery.</summary>
    /// <remarks>A null array or a length outside it is refused with an error line; nothing is sent.</remarks>
    public static void SendData(byte[] ar, int dataLen)
    {
        if (ar is null || dataLen < 0 || dataLen > ar.Length)
        {
            Log.Error("nativeKcp.SendData: length " + dataLen + " is outside the array of " + (ar?.Length ?? 0) + " bytes; refused");
            return;
        }
        if (dataLen == 0)
        {
            return;
        }
        try
        {
            _SendData(ar, dataLen);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("nativeKcp.SendData: native library \"" + LibraryName + "\" unavailable: " + e.Message);
        }
    }

    /// <summary>Takes every received block, calling <see cref="kCPReceiveListener"/> once per block; returns at once
    /// when nothing is ready.</summary>
    public static void ReceiveData()
    {
        try
        {
            while (true)
            {
                var size = _ReceiveData(ar, ar.Length);
                if (size <= 0)
                {
                    return;
                }
                // Never trust a length beyond the array the library was given.
                kCPReceiveListener?.Invoke(ar, Math.Min(size, ar.Length));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("nativeKcp.ReceiveData: native library \"" + LibraryName + "\" unavailable: " + e.Message);
        }
    }

    /// <summary>Sets how many datagrams one native call reads from the socket at most (128 unless set); what is left
    /// waits for the next call, so a flood cannot stall the caller.</summary>
    /// <returns>False for a count below 1 (the old value stays) or without the library.</returns>
    public static bool SetMaxDatagramsPerCall(int count)
    {
        try
        {
            return _SetMaxDatagramsPerCall(count) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("nativeKcp.SetMaxDatagramsPerCall: native library \"" + LibraryName + "\" unavailable: " + e.Message);
            return false;
        }
    }

    /// <summary>Advances the native protocol timer (and reads what arrived).</summary>
    public static void UpdateKcp() => Call(_Update);

    /// <summary>Closes the connection and releases its resources; harmless when there is none.</summary>
    public static void Destroy() => Call(_Destroy);

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern int _InitKcp([MarshalAs(UnmanagedType.LPUTF8Str)] string ip, ushort port, int mtu, int wndSize, int dataShards, int parityShards, int streamMode);

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void _SendData([In] byte[] data, int length);

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern int _ReceiveData([Out] byte[] buffer, int length);

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void _Update();

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern void _Destroy();

    [DllImport(LibraryName, CallingConvention = CallingConvention.Cdecl)]
    public static extern int _SetMaxDatagramsPerCall(int count);

    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("nativeKcp: native library \"" + LibraryName + "\" unavailable: " + e.Message);
        }
    }
}
