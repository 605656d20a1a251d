using System.Buffers.Binary;
using System.Text;

namespace CrystalSquad.Game;

/// <summary>
/// A recorded run: how it started (seed, scene, content version, switches) and, tick by tick, the input that
/// changed and the state hashes checked along the way. Read whole; <see cref="ReplayWriter"/> writes it.
/// </summary>
/// <remarks>
/// The file: "CSRP", a format byte, then the start (content version, seed, scene, flags, step, hash interval),
/// then records, each a kind byte and the ticks since the previous record: an input record carries a bit mask
/// and only the parts that changed; a hash record the four part hashes; the end record closes the run.
/// Little-endian; counts as 7-bit varints. A file cut short (a crash) plays up to where it stops.
/// </remarks>
public sealed class Replay
{
    public const byte FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "CSRP"u8;
    internal const byte InputRecord = 1, HashRecord = 2, EndRecord = 3;
    public const byte AutoplayFlag = 1, DebugFlag = 2;

    public string ContentVersion = "";
    public int Seed;
    public string Scene = "";
    public byte Flags;
    public float Step = GameSession.HeadlessStep;
    public int HashInterval;
    public readonly List<(long Tick, ReplayInput Input)> Inputs = new();
    public readonly List<(long Tick, StateHash Hash)> Hashes = new();
    /// <summary>The ticks the run lasted; for a file cut short, the last tick it tells of.</summary>
    public long Ticks;
    /// <summary>False when the file stopped before its end record.</summary>
    public bool Complete;

    public bool Autoplay => (Flags & AutoplayFlag) != 0;
    public bool Debug => (Flags & DebugFlag) != 0;

    /// <summary>Reads a replay file; null with the reason in <paramref name="error"/> when it cannot be read.</summary>
    public static Replay? Load(string path, out string? error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"replay {path} cannot be read: {e.Message}";
            return null;
        }
        var r = Parse(bytes, out error);
        if (error != null) error = $"replay {path}: {error}";
        return r;
    }

    /// <summary>Reads replay bytes; null with the reason in <paramref name="error"/> when they are not a replay.</summary>
    public static Replay? Parse(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        var rd = new Reader(data);
        if (data.Length < 5 || !data[..4].SequenceEqual(Magic)) { error = "not a replay file"; return null; }
        rd.Pos = 4;
        byte format = rd.Byte();
        if (format != FormatVersion) { error = $"replay format {format}, this game reads format {FormatVersion}"; return null; }
        var r = new Replay();
        r.ContentVersion = rd.Text();
        r.Seed = rd.Int();
        r.Scene = rd.Text();
        r.Flags = rd.Byte();
        r.Step = rd.Float();
        r.HashInterval = (int)rd.VarUInt();
        if (rd.Failed) { error = "the file ends inside its start"; return null; }
        long tick = 0;
        var input = default(ReplayInput);
        while (rd.Pos < data.Length)
        {
            byte kind = rd.Byte();
            long at = tick + (long)rd.VarUInt();
            if (rd.Failed) break;
            if (kind == InputRecord)
            {
                byte mask = rd.Byte();
                if ((mask & ReplayInput.PointerBit) != 0) { input.Pointer.X = rd.Float(); input.Pointer.Y = rd.Float(); }
                if ((mask & ReplayInput.ButtonsBit) != 0) input.Buttons = rd.Byte();
                if ((mask & ReplayInput.KeysBit) != 0) input.Keys = rd.VarUInt();
                if ((mask & ReplayInput.StickBit) != 0) { input.StickX = rd.Short(); input.StickY = rd.Short(); }
                if ((mask & ReplayInput.WheelBit) != 0) input.Wheel = rd.Float();
                if ((mask & ReplayInput.ScreenBit) != 0) { input.ScreenWidth = rd.UShort(); input.ScreenHeight = rd.UShort(); }
                if (rd.Failed) break;
                r.Inputs.Add((at, input));
            }
            else if (kind == HashRecord)
            {
                var h = new StateHash(rd.ULong(), rd.ULong(), rd.ULong(), rd.ULong());
                if (rd.Failed) break;
                r.Hashes.Add((at, h));
            }
            else if (kind == EndRecord)
            {
                r.Ticks = at;
                r.Complete = true;
                return r;
            }
            else { error = $"unknown record kind {kind} at byte {rd.Pos - 1}"; return null; }
            tick = at;
        }
        r.Ticks = tick;
        return r;
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _d = data;
        public int Pos;
        public bool Failed;

        ReadOnlySpan<byte> Take(int n)
        {
            if (Failed || Pos + n > _d.Length) { Failed = true; Pos = _d.Length; return new byte[n]; }
            var s = _d.Slice(Pos, n);
            Pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public ulong VarUInt()
        {
            ulong v = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = Byte();
                if (Failed) return 0;
                v |= (ulong)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v;
            }
            Failed = true;
            return 0;
        }

        public string Text()
        {
            int n = (int)VarUInt();
            if (Failed || n > 1024) { Failed = true; return ""; }
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}

/// <summary>
/// Writes a replay as the run goes: changes only, into one reused buffer handed to the stream at each hash
/// (so a crash loses at most a few ticks). Nothing is allocated per tick.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    readonly Stream _out;
    readonly bool _ownsStream;
    byte[] _buf = new byte[4096];
    int _len;
    long _lastTick;
    ReplayInput _last;
    bool _any, _ended;

    public long BytesWritten { get; private set; }

    public ReplayWriter(Stream output, Replay start, bool ownsStream = true)
    {
        _out = output;
        _ownsStream = ownsStream;
        Replay.Magic.CopyTo(Room(4)); _len += 4;
        Byte(Replay.FormatVersion);
        Text(start.ContentVersion);
        Int(start.Seed);
        Text(start.Scene);
        Byte(start.Flags);
        Float(start.Step);
        VarUInt((ulong)start.HashInterval);
        Flush();
    }

    /// <summary>Notes the input of tick <paramref name="tick"/>; writes only what changed since the last one.</summary>
    public void Input(long tick, in ReplayInput input)
    {
        byte mask = _any ? input.Changes(_last) : ReplayInput.AllBits;
        if (mask == 0) return;
        _any = true;
        _last = input;
        Head(Replay.InputRecord, tick);
        Byte(mask);
        if ((mask & ReplayInput.PointerBit) != 0) { Float(input.Pointer.X); Float(input.Pointer.Y); }
        if ((mask & ReplayInput.ButtonsBit) != 0) Byte(input.Buttons);
        if ((mask & ReplayInput.KeysBit) != 0) VarUInt(input.Keys);
        if ((mask & ReplayInput.StickBit) != 0) { Short(input.StickX); Short(input.StickY); }
        if ((mask & ReplayInput.WheelBit) != 0) Float(input.Wheel);
        if ((mask & ReplayInput.ScreenBit) != 0) { UShort(input.ScreenWidth); UShort(input.ScreenHeight); }
        if (_len > _buf.Length / 2) Flush();
    }

    public void Hash(long tick, in StateHash h)
    {
        Head(Replay.HashRecord, tick);
        ULong(h.Positions); ULong(h.Health); ULong(h.Commands); ULong(h.Random);
        Flush();
    }

    /// <summary>Closes the run after <paramref name="ticks"/> ticks.</summary>
    public void End(long ticks)
    {
        if (_ended) return;
        _ended = true;
        Head(Replay.EndRecord, ticks);
        Flush();
    }

    void Head(byte kind, long tick)
    {
        Byte(kind);
        VarUInt((ulong)Math.Max(0, tick - _lastTick));
        _lastTick = Math.Max(_lastTick, tick);
    }

    public void Flush()
    {
        if (_len == 0) return;
        try { _out.Write(_buf, 0, _len); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Platform.Log.Error($"Replay could not be written: {e.Message}");
        }
        BytesWritten += _len;
        _len = 0;
    }

    public void Dispose()
    {
        Flush();
        try { _out.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        if (_ownsStream) _out.Dispose();
    }

    Span<byte> Room(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        return _buf.AsSpan(_len, n);
    }

    void Byte(byte b) { Room(1)[0] = b; _len++; }
    void Short(short v) { BinaryPrimitives.WriteInt16LittleEndian(Room(2), v); _len += 2; }
    void UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v); _len += 2; }
    void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Room(4), v); _len += 4; }
    void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Room(4), v); _len += 4; }
    void ULong(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v); _len += 8; }

    void VarUInt(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    void Text(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Room(n));
        _len += n;
    }
}
