using System.Buffers.Binary;

namespace KcpProtocol;

/// <summary>
/// One end of a KCP conversation: an ARQ protocol over datagrams with selective and fast retransmission,
/// optional congestion control, message mode (with fragmentation) and stream mode.
/// </summary>
/// <remarks>
/// Not thread-safe: one thread drives an engine (Send, Input, Recv, Update, Check). The engine does no input or output
/// of its own; datagrams leave through the output callback and enter through <see cref="Input(ReadOnlySpan{byte})"/>,
/// and the clock is the caller's millisecond counter, compared with wrap-around arithmetic.
/// </remarks>
public sealed partial class KCP : IDisposable
{
    /// <summary>Size of the segment header on the wire.</summary>
    public const int Overhead = 24;

    /// <summary>The default maximum datagram size.</summary>
    public const int DefaultMtu = 1400;

    private const byte CmdPush = 81;
    private const byte CmdAck = 82;
    private const byte CmdWindowAsk = 83;
    private const byte CmdWindowTell = 84;

    private const int AskSend = 1;
    private const int AskTell = 2;

    private const int RtoDefault = 200;
    private const int RtoMinDefault = 100;
    private const int RtoMax = 60000;
    private const int SendWindowDefault = 32;
    private const int ReceiveWindowMin = 128;
    private const int IntervalDefault = 100;
    private const int ProbeInitial = 7000;
    private const int ProbeLimit = 120000;
    private const int DeadLinkDefault = 20;
    private const int FastResendLimit = 5;
    private const int SsthreshInitial = 2;
    private const int SsthreshMin = 2;
    private const int MaxFragments = 256;
    private const int IdleSegmentLimit = 1024;

    private readonly uint _conv;
    private readonly KcpOutput _output;
    private readonly IKcpBufferPool _pool;

    private int _mtu;
    private int _mss;
    private byte[]? _buffer;

    private uint _sndUna;
    private uint _sndNxt;
    private uint _rcvNxt;

    private int _ssthresh = SsthreshInitial;
    private int _rxRttVar;
    private int _rxSrtt;
    private int _rxRto = RtoDefault;
    private int _rxMinRto = RtoMinDefault;

    private int _sndWnd = SendWindowDefault;
    private int _rcvWnd = ReceiveWindowMin;
    private int _rmtWnd = ReceiveWindowMin;
    private int _cwnd = 1;
    private int _incr;
    private int _probe;

    private uint _current;
    private int _interval = IntervalDefault;
    private uint _tsFlush = IntervalDefault;
    private bool _updated;
    private uint _tsProbe;
    private int _probeWait;

    private int _nodelay;
    private int _fastresend;
    private int _nocwnd;

    private readonly Deque<Segment> _sndQueue = new(64);
    private readonly Deque<Segment> _sndBuf = new(64);
    private int _sndBufAcked;
    private readonly Deque<Segment> _rcvQueue = new(64);
    private int _rcvQueueHeadOffset;
    private Segment?[] _rcvSlots = new Segment?[ReceiveWindowMin];
    private int _rcvBufCount;

    private AckEntry[] _ackList = new AckEntry[64];
    private int _ackCount;

    private readonly Stack<Segment> _idleSegments = new();
    private bool _disposed;

    /// <summary>Makes an engine for conversation <paramref name="conv"/> that sends through <paramref name="output"/>.</summary>
    /// <param name="conv">The conversation id both ends share; datagrams of other conversations are refused.</param>
    /// <param name="output">Sends one datagram; called during Update and Flush.</param>
    /// <param name="pool">Where the output buffer and segment payloads come from; the shared array pool when null.</param>
    public KCP(uint conv, KcpOutput output, IKcpBufferPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        _conv = conv;
        _output = output;
        _pool = pool ?? SharedKcpBufferPool.Instance;
        _mtu = DefaultMtu;
        _mss = _mtu - Overhead;
        _buffer = _pool.Rent(OutputBufferSize(_mtu));
    }

    /// <summary>The size of the output buffer for an MTU: room for three datagrams with headers, (mtu + 24) × 3.</summary>
    public static int OutputBufferSize(int mtu) => (mtu + Overhead) * 3;

    /// <summary>The conversation id.</summary>
    public uint Conv => _conv;

    /// <summary>The largest datagram the engine sends.</summary>
    public int Mtu => _mtu;

    /// <summary>The largest payload of one segment (MTU less the header).</summary>
    public int Mss => _mss;

    /// <summary>0 for the normal mode; 1 or 2 for the no-delay mode (retransmission time-outs grow by half, not double).</summary>
    public int nodelay
    {
        get => _nodelay;
        set => _nodelay = Math.Max(0, value);
    }

    /// <summary>Milliseconds between two flushes of the timer; kept within 10 to 5000.</summary>
    public int interval
    {
        get => _interval;
        set => _interval = Math.Clamp(value, 10, 5000);
    }

    /// <summary>Out-of-order acknowledgements that trigger a fast retransmission (up to 255); 0 turns fast resend off.</summary>
    public int fastresend
    {
        get => _fastresend;
        set => _fastresend = Math.Clamp(value, 0, 255);
    }

    /// <summary>Non-zero to send within the windows only, ignoring the congestion window.</summary>
    public int nocwnd
    {
        get => _nocwnd;
        set => _nocwnd = value;
    }

    /// <summary>The lower bound of the retransmission time-out, in milliseconds.</summary>
    public int rx_minrto
    {
        get => _rxMinRto;
        set => _rxMinRto = Math.Clamp(value, 1, RtoMax);
    }

    /// <summary>The send window, in segments.</summary>
    public int snd_wnd
    {
        get => _sndWnd;
        set => _sndWnd = Math.Clamp(value, 1, ushort.MaxValue);
    }

    /// <summary>The receive window, in segments; at least 128 so that the largest message fits.</summary>
    public int rcv_wnd
    {
        get => _rcvWnd;
        set => SetReceiveWindow(Math.Clamp(value, ReceiveWindowMin, ushort.MaxValue));
    }

    /// <summary>Stream mode: the payload is a byte stream without message boundaries.</summary>
    public bool stream { get; set; }

    /// <summary>The low-latency profile every user of the engine runs: no delay, a 10 ms timer, fast resend after
    /// 2 skips, no congestion window, a 30 ms minimum retransmission time-out, and both windows at <paramref name="window"/>.</summary>
    public void UseLowLatency(int window = 128)
    {
        nodelay = 1;
        interval = 10;
        fastresend = 2;
        nocwnd = 1;
        rx_minrto = 30;
        snd_wnd = window;
        rcv_wnd = window;
    }

    /// <summary>Retransmissions a segment may need before the link counts as dead.</summary>
    public int DeadLink { get; set; } = DeadLinkDefault;

    /// <summary>True once a segment was sent <see cref="DeadLink"/> times without an acknowledgement.</summary>
    public bool IsDeadLink { get; private set; }

    /// <summary>The current retransmission time-out in milliseconds.</summary>
    public int Rto => _rxRto;

    /// <summary>Segments queued or in flight and not yet acknowledged.</summary>
    public int WaitSnd => _sndBuf.Count - _sndBufAcked + _sndQueue.Count;

    /// <summary>The next sequence number the engine expects to receive.</summary>
    internal uint NextExpected => _rcvNxt;

    /// <summary>Retransmissions so far, by time-out and by fast resend.</summary>
    public long RetransmitCount { get; private set; }

    /// <summary>The largest message the engine accepts in message mode.</summary>
    public int MaxMessageSize => _mss * Math.Min(_rcvWnd - 1, MaxFragments);

    /// <summary>Changes the MTU; false when it is too small (under 50) or too large for the wire format.</summary>
    public bool SetMtu(int mtu)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (mtu < 50 || mtu > 65535)
        {
            return false;
        }
        var old = _buffer;
        _buffer = _pool.Rent(OutputBufferSize(mtu));
        if (old is not null)
        {
            _pool.Return(old);
        }
        _mtu = mtu;
        _mss = mtu - Overhead;
        return true;
    }

    /// <summary>Queues a message (or, in stream mode, bytes) for reliable delivery.</summary>
    /// <returns>0 when queued; -2 when a message needs more fragments than the receive window allows.</returns>
    public int Send(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        return Send(buffer.AsSpan(0, size));
    }

    /// <inheritdoc cref="Send(byte[], int)"/>
    public int Send(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (stream)
        {
            // Top up the last queued segment first, so small writes share datagrams.
            if (_sndQueue.Count > 0)
            {
                var last = _sndQueue.Back;
                var room = _mss - last.Length;
                if (room > 0 && data.Length > 0)
                {
                    var take = Math.Min(room, data.Length);
                    EnsureCapacity(last, last.Length + take);
                    data[..take].CopyTo(last.Data.AsSpan(last.Length));
                    last.Length += take;
                    data = data[take..];
                }
            }
            while (data.Length > 0)
            {
                var take = Math.Min(_mss, data.Length);
                var seg = NewSegment(take);
                data[..take].CopyTo(seg.Data);
                seg.Length = take;
                seg.Frg = 0;
                _sndQueue.PushBack(seg);
                data = data[take..];
            }
            return 0;
        }

        var count = data.Length <= _mss ? 1 : (data.Length + _mss - 1) / _mss;
        if (count >= _rcvWnd || count > MaxFragments)
        {
            return -2;
        }
        for (var i = 0; i < count; i++)
        {
            var take = Math.Min(_mss, data.Length);
            var seg = NewSegment(take);
            data[..take].CopyTo(seg.Data);
            seg.Length = take;
            seg.Frg = (byte)(count - i - 1);
            _sndQueue.PushBack(seg);
            data = data[take..];
        }
        return 0;
    }

    /// <summary>The size of the next complete message (in stream mode: the bytes ready), or -1 when none is ready.</summary>
    public int PeekSize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_rcvQueue.Count == 0)
        {
            return -1;
        }
        if (stream)
        {
            var total = -_rcvQueueHeadOffset;
            for (var i = 0; i < _rcvQueue.Count; i++)
            {
                total += _rcvQueue[i].Length;
            }
            return total;
        }
        var first = _rcvQueue.Front;
        if (first.Frg == 0)
        {
            return first.Length;
        }
        if (_rcvQueue.Count < first.Frg + 1)
        {
            return -1;
        }
        var length = 0;
        for (var i = 0; i < _rcvQueue.Count; i++)
        {
            var seg = _rcvQueue[i];
            length += seg.Length;
            if (seg.Frg == 0)
            {
                break;
            }
        }
        return length;
    }

    /// <summary>Reads the next complete message into <paramref name="buffer"/>.</summary>
    /// <returns>The bytes read (0 for an empty message); -1 when nothing is ready; -3 when the message does not fit.
    /// In stream mode it reads as many ready bytes as fit.</returns>
    public int Recv(byte[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, buffer.Length);
        return Recv(buffer.AsSpan(0, size));
    }

    /// <inheritdoc cref="Recv(byte[], int)"/>
    public int Recv(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var peek = PeekSize();
        if (peek < 0)
        {
            return -1;
        }
        var recover = _rcvQueue.Count >= _rcvWnd;
        int read;
        if (stream)
        {
            read = 0;
            while (read < buffer.Length && _rcvQueue.Count > 0)
            {
                var seg = _rcvQueue.Front;
                var take = Math.Min(seg.Length - _rcvQueueHeadOffset, buffer.Length - read);
                seg.Data.AsSpan(_rcvQueueHeadOffset, take).CopyTo(buffer[read..]);
                read += take;
                _rcvQueueHeadOffset += take;
                if (_rcvQueueHeadOffset == seg.Length)
                {
                    _rcvQueueHeadOffset = 0;
                    ReleaseSegment(_rcvQueue.PopFront());
                }
            }
        }
        else
        {
            if (peek > buffer.Length)
            {
                return -3;
            }
            read = 0;
            while (_rcvQueue.Count > 0)
            {
                var seg = _rcvQueue.PopFront();
                seg.Data.AsSpan(0, seg.Length).CopyTo(buffer[read..]);
                read += seg.Length;
                var last = seg.Frg == 0;
                ReleaseSegment(seg);
                if (last)
                {
                    break;
                }
            }
        }

        MoveReadySegments();

        // The peer saw a closed window; tell it at once that there is room again.
        if (recover && _rcvQueue.Count < _rcvWnd)
        {
            _probe |= AskTell;
        }
        return read;
    }

    /// <summary>Feeds one received datagram to the engine.</summary>
    /// <returns>0 when every segment in it was taken; below 0 when the datagram is not made of well-formed segments of
    /// this conversation (-1 foreign or too short, -2 malformed), in which case nothing in it was applied.</returns>
    public int Input(byte[] data, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, data.Length);
        return Input(data.AsSpan(0, size));
    }

    /// <inheritdoc cref="Input(byte[], int)"/>
    public int Input(ReadOnlySpan<byte> data)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Check the whole datagram before applying any of it, so a bad one changes no state.
        var check = Validate(data);
        if (check < 0)
        {
            return check;
        }

        // Where the send window started: if acks in this datagram move it, the congestion window may grow.
        var prevUna = _sndUna;
        // Only the highest ack of the datagram drives fast retransmit, so one datagram of acks counts as one skip.
        var gotAck = false;
        uint maxAck = 0;
        uint latestTs = 0;
        while (data.Length >= Overhead)
        {
            var cmd = data[4];
            var frg = data[5];
            var wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            var ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            var sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            var una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            var len = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            var payload = data.Slice(Overhead, len);
            data = data[(Overhead + len)..];

            // Every segment carries the peer's free window and its cumulative ack (una), whatever its command:
            // apply both first, so even a bare push frees the send buffer.
            _rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();

            switch (cmd)
            {
                case CmdAck:
                    // The ack echoes the time we stamped on the segment; a negative difference is no round trip, so no sample.
                    var rtt = TimeDiff(_current, ts);
                    if (rtt >= 0)
                    {
                        UpdateRtt(rtt);
                    }
                    // Selective ack of one segment; if it was the oldest, una moves on.
                    ParseAck(sn);
                    ShrinkBuf();
                    // TimeDiff instead of >, so the order holds across sequence wrap-around.
                    if (!gotAck || TimeDiff(sn, maxAck) > 0)
                    {
                        gotAck = true;
                        maxAck = sn;
                        latestTs = ts;
                    }
                    break;
                case CmdPush:
                    // Beyond the receive window there is no slot for it; stay silent and the peer resends later.
                    if (TimeDiff(sn, _rcvNxt + (uint)_rcvWnd) < 0)
                    {
                        // Ack duplicates too: our earlier ack may have been lost, and the peer resends until it hears one.
                        PushAck(sn, ts);
                        // Only data not yet delivered is stored.
                        if (TimeDiff(sn, _rcvNxt) >= 0)
                        {
                            ParseData(sn, frg, payload);
                        }
                    }
                    break;
                case CmdWindowAsk:
                    // The peer believes our window is closed; answer with our window in the next flush.
                    _probe |= AskTell;
                    break;
                // Carries only the window, applied above.
                case CmdWindowTell:
                    break;
            }
        }

        // Unacked segments below the highest ack, sent no later than it, were skipped: count towards fast retransmit.
        if (gotAck)
        {
            ParseFastAck(maxAck, latestTs);
        }

        // New data was acked: grow the congestion window, but never past what the peer can take.
        if (_nocwnd == 0 && TimeDiff(_sndUna, prevUna) > 0 && _cwnd < _rmtWnd)
        {
            GrowCongestionWindow();
        }
        return 0;
    }

    /// <summary>Advances the engine's clock and flushes when the interval is due. Call it regularly (every 10 to 100 ms)
    /// or when <see cref="Check"/> says so.</summary>
    /// <param name="current">The caller's millisecond clock (low 32 bits; wraps).</param>
    public void Update(uint current)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        var slap = TimeDiff(current, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            // The clock jumped; start the schedule again rather than flush many times or never.
            _tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            // Keep a steady cadence; when more than an interval behind, restart from now instead of flushing back to back.
            _tsFlush += (uint)_interval;
            if (TimeDiff(current, _tsFlush) >= 0)
            {
                _tsFlush = current + (uint)_interval;
            }
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> should run next: a clock value not before <paramref name="current"/>.</summary>
    public uint Check(uint current)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_updated)
        {
            return current;
        }
        var tsFlush = _tsFlush;
        var slap = TimeDiff(current, tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = current;
        }
        if (TimeDiff(current, tsFlush) >= 0)
        {
            return current;
        }
        var minimal = TimeDiff(tsFlush, current);
        for (var i = 0; i < _sndBuf.Count; i++)
        {
            var seg = _sndBuf[i];
            if (seg.Acked)
            {
                continue;
            }
            var diff = TimeDiff(seg.ResendTs, current);
            if (diff <= 0)
            {
                return current;
            }
            minimal = Math.Min(minimal, diff);
        }
        minimal = Math.Min(minimal, _interval);
        return current + (uint)minimal;
    }

    /// <summary>Sends pending acknowledgements, window probes, new segments and due retransmissions now.</summary>
    /// <remarks>Does nothing before the first <see cref="Update"/>, which sets the clock.</remarks>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Without a clock, send times and resend deadlines would be meaningless.
        if (!_updated)
        {
            return;
        }
        var buffer = _buffer!;
        var current = _current;
        // Every segment advertises our free receive window, so the peer never sends more than we can queue.
        var wnd = WindowUnused();
        // Segments are packed into datagrams of up to one MTU; MakeSpace sends the datagram when the next one would not fit.
        var ptr = 0;

        // Acks first: they free the peer's send buffer and time its round trips; held back, they cause needless resends.
        for (var i = 0; i < _ackCount; i++)
        {
            ptr = MakeSpace(buffer, ptr, Overhead);
            ptr = EncodeHeader(buffer, ptr, CmdAck, 0, wnd, _ackList[i].Ts, _ackList[i].Sn, 0);
        }
        // Each ack goes out once; if it is lost, the peer's resend is acked again.
        _ackCount = 0;

        // Window probing: while the peer's window is zero we may not send, and its reopening could be lost;
        // so ask it now and then, backing off.
        UpdateProbe(current);
        if ((_probe & AskSend) != 0)
        {
            ptr = MakeSpace(buffer, ptr, Overhead);
            ptr = EncodeHeader(buffer, ptr, CmdWindowAsk, 0, wnd, 0, 0, 0);
        }
        // Tell our window when the peer asked, or when our receive queue reopened after being full (Recv).
        if ((_probe & AskTell) != 0)
        {
            ptr = MakeSpace(buffer, ptr, Overhead);
            ptr = EncodeHeader(buffer, ptr, CmdWindowTell, 0, wnd, 0, 0, 0);
        }
        // Probes are answered once per request.
        _probe = 0;

        // In flight at most our send window and the peer's free window; with congestion control also the congestion window.
        var cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (_nocwnd == 0)
        {
            cwnd = Math.Min(_cwnd, cwnd);
        }
        // Numbers are given only here, as segments enter the window, so the send buffer holds consecutive numbers
        // (ParseAck finds a segment by offset). TimeDiff keeps the window test right across sequence wrap-around.
        while (_sndQueue.Count > 0 && TimeDiff(_sndNxt, _sndUna + (uint)cwnd) < 0)
        {
            var seg = _sndQueue.PopFront();
            seg.Sn = _sndNxt++;
            seg.Xmit = 0;
            seg.FastAck = 0;
            seg.Acked = false;
            _sndBuf.PushBack(seg);
        }

        // fastresend 0 turns fast retransmit off: no skip count reaches int.MaxValue.
        var resent = _fastresend > 0 ? _fastresend : int.MaxValue;
        // Normal mode waits an eighth of the RTO longer before the first resend, as slack for jitter; no-delay does not.
        var rtoMin = _nodelay == 0 ? _rxRto >> 3 : 0;
        var lost = false;
        var change = false;
        for (var i = 0; i < _sndBuf.Count; i++)
        {
            var seg = _sndBuf[i];
            if (seg.Acked)
            {
                continue;
            }
            var send = false;
            // First transmission.
            if (seg.Xmit == 0)
            {
                send = true;
                seg.Xmit = 1;
                seg.Rto = _rxRto;
                seg.ResendTs = current + (uint)(seg.Rto + rtoMin);
            }
            // Time-out: the segment or its ack was lost.
            else if (TimeDiff(current, seg.ResendTs) >= 0)
            {
                send = true;
                seg.Xmit++;
                RetransmitCount++;
                // Back off so a congested path is not flooded: normal mode at least doubles, no-delay adds half, to recover sooner.
                seg.Rto = _nodelay switch
                {
                    0 => seg.Rto + Math.Max(seg.Rto, _rxRto),
                    1 => seg.Rto + seg.Rto / 2,
                    _ => seg.Rto + _rxRto / 2,
                };
                seg.Rto = Math.Min(seg.Rto, RtoMax);
                seg.ResendTs = current + (uint)seg.Rto;
                // A time-out signals congestion; the window shrinks below.
                lost = true;
            }
            // Fast retransmit: enough later segments were acked past this one that it was most likely lost; resend without
            // waiting for the time-out. After FastResendLimit sends only the time-out, with its back-off, resends it.
            else if (seg.FastAck >= resent && seg.Xmit <= FastResendLimit)
            {
                send = true;
                seg.Xmit++;
                RetransmitCount++;
                seg.FastAck = 0;
                seg.ResendTs = current + (uint)seg.Rto;
                // Later segments still get through: mild congestion, handled below.
                change = true;
            }

            if (send)
            {
                // Stamped on every send, so the ack's echo measures this transmission's round trip.
                seg.Ts = current;
                ptr = MakeSpace(buffer, ptr, Overhead + seg.Length);
                ptr = EncodeHeader(buffer, ptr, CmdPush, seg.Frg, wnd, seg.Ts, seg.Sn, seg.Length);
                seg.Data.AsSpan(0, seg.Length).CopyTo(buffer.AsSpan(ptr));
                ptr += seg.Length;
                // Sent too often without an ack: report the link dead and let the caller decide; sending goes on.
                if (seg.Xmit >= DeadLink)
                {
                    IsDeadLink = true;
                }
            }
        }
        // The last, partly filled datagram.
        if (ptr > 0)
        {
            _output(buffer, ptr);
        }

        // Congestion window updates. They run even when nocwnd ignores the window for sending.
        // After a fast retransmit: halve to the data in flight, then allow the segments the peer already holds (fast recovery).
        if (change)
        {
            var inflight = (int)(_sndNxt - _sndUna);
            _ssthresh = Math.Max(inflight / 2, SsthreshMin);
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * _mss;
        }
        // After a time-out: the threshold halves to the window used, and slow start begins again from one segment.
        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, SsthreshMin);
            _cwnd = 1;
            _incr = _mss;
        }
        // At least one segment may always be in flight, or sending would stall.
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = _mss;
        }
    }

    /// <summary>Gives the output buffer and every pooled payload back to the pool; later calls throw, a second Dispose does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_buffer is not null)
        {
            _pool.Return(_buffer);
            _buffer = null;
        }
        while (_sndQueue.Count > 0)
        {
            DropSegment(_sndQueue.PopFront());
        }
        while (_sndBuf.Count > 0)
        {
            DropSegment(_sndBuf.PopFront());
        }
        while (_rcvQueue.Count > 0)
        {
            DropSegment(_rcvQueue.PopFront());
        }
        for (var i = 0; i < _rcvSlots.Length; i++)
        {
            if (_rcvSlots[i] is { } seg)
            {
                DropSegment(seg);
                _rcvSlots[i] = null;
            }
        }
        while (_idleSegments.Count > 0)
        {
            DropSegment(_idleSegments.Pop());
        }
    }

    /// <summary>Signed distance from <paramref name="earlier"/> to <paramref name="later"/> on a wrapping 32-bit counter.</summary>
    public static int TimeDiff(uint later, uint earlier) => (int)(later - earlier);

    private int Validate(ReadOnlySpan<byte> data)
    {
        if (data.Length < Overhead)
        {
            return -1;
        }
        var first = true;
        while (data.Length > 0)
        {
            if (data.Length < Overhead)
            {
                return -2;
            }
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != _conv)
            {
                return first ? -1 : -2;
            }
            var cmd = data[4];
            if (cmd < CmdPush || cmd > CmdWindowTell)
            {
                return first ? -1 : -2;
            }
            var len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            if (len > (uint)(data.Length - Overhead))
            {
                return -2;
            }
            data = data[(Overhead + (int)len)..];
            first = false;
        }
        return 0;
    }

    private int WindowUnused() => _rcvQueue.Count < _rcvWnd ? _rcvWnd - _rcvQueue.Count : 0;

    private int MakeSpace(byte[] buffer, int ptr, int need)
    {
        if (ptr + need > _mtu)
        {
            _output(buffer, ptr);
            return 0;
        }
        return ptr;
    }

    private int EncodeHeader(byte[] buffer, int ptr, byte cmd, byte frg, int wnd, uint ts, uint sn, int len)
    {
        var span = buffer.AsSpan(ptr, Overhead);
        BinaryPrimitives.WriteUInt32LittleEndian(span, _conv);
        span[4] = cmd;
        span[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], _rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)len);
        return ptr + Overhead;
    }

    private void UpdateProbe(uint current)
    {
        if (_rmtWnd != 0)
        {
            _tsProbe = 0;
            _probeWait = 0;
            return;
        }
        if (_probeWait == 0)
        {
            _probeWait = ProbeInitial;
            _tsProbe = current + (uint)_probeWait;
        }
        else if (TimeDiff(current, _tsProbe) >= 0)
        {
            _probeWait = Math.Clamp(_probeWait + _probeWait / 2, ProbeInitial, ProbeLimit);
            _tsProbe = current + (uint)_probeWait;
            _probe |= AskSend;
        }
    }

    private void UpdateRtt(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVar = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVar = (3 * _rxRttVar + delta) / 4;
            _rxSrtt = Math.Max(1, (7 * _rxSrtt + rtt) / 8);
        }
        var rto = _rxSrtt + Math.Max(_interval, 4 * _rxRttVar);
        _rxRto = Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ParseUna(uint una)
    {
        // The peer has everything below una: drop those segments whatever their own acks said.
        while (_sndBuf.Count > 0 && TimeDiff(una, _sndBuf.Front.Sn) > 0)
        {
            var seg = _sndBuf.PopFront();
            if (seg.Acked)
            {
                _sndBufAcked--;
            }
            ReleaseSegment(seg);
        }
    }

    private void ParseAck(uint sn)
    {
        if (_sndBuf.Count == 0 || TimeDiff(sn, _sndUna) < 0 || TimeDiff(sn, _sndNxt) >= 0)
        {
            return;
        }
        // Segments in the send buffer carry consecutive numbers, so the acknowledged one is found by offset.
        var index = TimeDiff(sn, _sndBuf.Front.Sn);
        if (index < 0 || index >= _sndBuf.Count)
        {
            return;
        }
        var seg = _sndBuf[index];
        if (!seg.Acked)
        {
            seg.Acked = true;
            _sndBufAcked++;
        }
    }

    private void ShrinkBuf()
    {
        while (_sndBuf.Count > 0 && _sndBuf.Front.Acked)
        {
            _sndBufAcked--;
            ReleaseSegment(_sndBuf.PopFront());
        }
        _sndUna = _sndBuf.Count > 0 ? _sndBuf.Front.Sn : _sndNxt;
    }

    private void ParseFastAck(uint sn, uint ts)
    {
        if (TimeDiff(sn, _sndUna) < 0 || TimeDiff(sn, _sndNxt) >= 0)
        {
            return;
        }
        for (var i = 0; i < _sndBuf.Count; i++)
        {
            var seg = _sndBuf[i];
            if (TimeDiff(sn, seg.Sn) <= 0)
            {
                break;
            }
            // Only segments sent before the acknowledged one count it as skipped.
            if (!seg.Acked && TimeDiff(ts, seg.Ts) >= 0)
            {
                seg.FastAck++;
            }
        }
    }

    private void PushAck(uint sn, uint ts)
    {
        if (_ackCount == _ackList.Length)
        {
            Array.Resize(ref _ackList, _ackList.Length * 2);
        }
        _ackList[_ackCount++] = new AckEntry(sn, ts);
    }

    private void ParseData(uint sn, byte frg, ReadOnlySpan<byte> payload)
    {
        // The ring has a power-of-two size not below the window, so within the window each number has its own slot;
        // an occupied slot holds this very segment already.
        var slot = (int)(sn & (uint)(_rcvSlots.Length - 1));
        if (_rcvSlots[slot] is not null)
        {
            return;
        }
        var seg = NewSegment(payload.Length);
        payload.CopyTo(seg.Data);
        seg.Length = payload.Length;
        seg.Sn = sn;
        seg.Frg = frg;
        _rcvSlots[slot] = seg;
        _rcvBufCount++;
        MoveReadySegments();
    }

    private void MoveReadySegments()
    {
        while (_rcvBufCount > 0 && _rcvQueue.Count < _rcvWnd)
        {
            var slot = (int)(_rcvNxt & (uint)(_rcvSlots.Length - 1));
            var seg = _rcvSlots[slot];
            if (seg is null || seg.Sn != _rcvNxt)
            {
                break;
            }
            _rcvSlots[slot] = null;
            _rcvBufCount--;
            _rcvQueue.PushBack(seg);
            _rcvNxt++;
        }
    }

    private void SetReceiveWindow(int window)
    {
        _rcvWnd = window;
        var needed = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)window);
        if (needed == _rcvSlots.Length)
        {
            return;
        }
        var old = _rcvSlots;
        _rcvSlots = new Segment?[needed];
        _rcvBufCount = 0;
        foreach (var seg in old)
        {
            if (seg is null)
            {
                continue;
            }
            if (TimeDiff(seg.Sn, _rcvNxt + (uint)window) < 0)
            {
                _rcvSlots[(int)(seg.Sn & (uint)(needed - 1))] = seg;
                _rcvBufCount++;
            }
            else
            {
                // Outside the smaller window; the peer retransmits it.
                ReleaseSegment(seg);
            }
        }
    }

    private void GrowCongestionWindow()
    {
        // Slow start: one more segment per datagram that moves una, until the threshold.
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += _mss;
        }
        else
        {
            // Congestion avoidance: about one segment more per window's worth of acks, counted in bytes in _incr.
            if (_incr < _mss)
            {
                _incr = _mss;
            }
            _incr += _mss * _mss / _incr + _mss / 16;
            if ((_cwnd + 1) * _mss <= _incr)
            {
                _cwnd = (_incr + _mss - 1) / Math.Max(_mss, 1);
            }
        }
        if (_cwnd > _rmtWnd)
        {
            _cwnd = _rmtWnd;
            _incr = _rmtWnd * _mss;
        }
    }

    private Segment NewSegment(int capacity)
    {
        var seg = _idleSegments.Count > 0 ? _idleSegments.Pop() : new Segment();
        EnsureCapacity(seg, Math.Max(capacity, _mss));
        seg.Length = 0;
        return seg;
    }

    private void EnsureCapacity(Segment seg, int capacity)
    {
        if (seg.Data.Length >= capacity)
        {
            return;
        }
        var bigger = _pool.Rent(capacity);
        if (seg.Data.Length > 0)
        {
            seg.Data.AsSpan(0, seg.Length).CopyTo(bigger);
            _pool.Return(seg.Data);
        }
        seg.Data = bigger;
    }

    private void ReleaseSegment(Segment seg)
    {
        seg.Reset();
        if (_idleSegments.Count < IdleSegmentLimit)
        {
            _idleSegments.Push(seg);
        }
        else
        {
            DropSegment(seg);
        }
    }

    private void DropSegment(Segment seg)
    {
        if (seg.Data.Length > 0)
        {
            _pool.Return(seg.Data);
            seg.Data = [];
        }
    }

    private readonly record struct AckEntry(uint Sn, uint Ts);
}
