namespace KcpProtocol;

public sealed partial class KCP
{
    /// <summary>One segment in a queue or buffer of the engine; pooled per engine, its payload array from the engine's pool.</summary>
    private sealed class Segment
    {
        public byte[] Data = [];
        public int Length;
        public uint Sn;
        public byte Frg;
        public uint Ts;
        public uint ResendTs;
        public int Rto;
        public int FastAck;
        public int Xmit;
        public bool Acked;

        public void Reset()
        {
            Length = 0;
            Sn = 0;
            Frg = 0;
            Ts = 0;
            ResendTs = 0;
            Rto = 0;
            FastAck = 0;
            Xmit = 0;
            Acked = false;
        }
    }
}
