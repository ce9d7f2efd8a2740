using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Wreckfield.Game;

/// <summary>
/// What the player's car was asked to do on one tick: the wishes the car and the match read
/// (the keys, a pad and the touch controls already merged), nothing of the menus.
/// </summary>
public struct DrivingInput : IEquatable<DrivingInput>
{
    public float Throttle;
    public float Brake;
    public float Steer;
    public float Handbrake;
    public bool Nitro;

    /// <summary>
    /// The player's fire flag as the tick's updates left it: the keys' and the pad's fire as the
    /// match took them, and for the first player the on-screen FIRE button, which sets the flag itself.
    /// </summary>
    public bool Fire;

    public bool LookBack;

    /// <summary>
    /// The player's nitro flag in the match as the tick began (held by the nitro key through the
    /// match's keys, or by the on-screen NITRO button, which holds this flag and not the car's own nitro).
    /// </summary>
    public bool Nos;

    // Bitwise: a replay must feed back exactly the value the match saw.
    public readonly bool Equals(DrivingInput o) =>
        BitConverter.SingleToInt32Bits(Throttle) == BitConverter.SingleToInt32Bits(o.Throttle)
        && BitConverter.SingleToInt32Bits(Brake) == BitConverter.SingleToInt32Bits(o.Brake)
        && BitConverter.SingleToInt32Bits(Steer) == BitConverter.SingleToInt32Bits(o.Steer)
        && BitConverter.SingleToInt32Bits(Handbrake) == BitConverter.SingleToInt32Bits(o.Handbrake)
        && Nitro == o.Nitro && Fire == o.Fire && LookBack == o.LookBack && Nos == o.Nos;

    public override readonly bool Equals(object? obj) => obj is DrivingInput o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Throttle, Brake, Steer, Handbrake, Nitro, Fire, LookBack, Nos);
}

/// <summary>The same input held for <see cref="Ticks"/> ticks in a row.</summary>
public struct InputRun
{
    public int Ticks;
    public DrivingInput Input;
}

/// <summary>
/// A player besides the first in a recorded match (a two-player match's second player): the
/// slot that drove, the car, and its own input tick by tick.
/// </summary>
public sealed record RecordedPlayer(int Slot, int CarIndex, IReadOnlyList<InputRun> Inputs)
{
    public DrivingInput InputAt(long tick) => Replay.InputAt(Inputs, tick);
}

/// <summary>Where one car stood at the start of a tick.</summary>
public readonly record struct CarPosition(string Car, float X, float Y, float Z);

/// <summary>Every car's position at the start of one tick of the match.</summary>
public sealed record Checkpoint(long Tick, IReadOnlyList<CarPosition> Cars);

/// <summary>One value of the store a match reads at its start, as it stood then.</summary>
public readonly record struct StoredValue(string Key, char Kind, string Value)
{
    public const char IntKind = 'i';
    public const char FloatKind = 'f';
    public const char TextKind = 's';
}

/// <summary>
/// One recorded match: which build played it, what the match was (mode, arena, difficulty,
/// seed, car, and who drove), the store values it started from (coins, the cars' upgrade
/// levels and look), each player's input tick by tick as runs of equal input, a few
/// checkpoints of where the cars stood, and how it ended. The first player's car and input
/// are <see cref="CarIndex"/> and <see cref="Inputs"/>; a second player's are in
/// <see cref="OtherPlayers"/>.
/// </summary>
public sealed record Replay
{
    public string Build { get; init; } = "";
    public long RecordedAtUnixMs { get; init; }
    public int Mode { get; init; }
    public string Arena { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public int Seed { get; init; }
    public int CarIndex { get; init; }

    /// <summary>The computer drove the player's car (an unattended match): a replay lets it drive again.</summary>
    public bool Autopilot { get; init; }

    /// <summary>The match tick the briefing was closed before, or -1 when the autopilot closed it.</summary>
    public long BriefingClosedAt { get; init; } = -1;

    public IReadOnlyList<StoredValue> Store { get; init; } = Array.Empty<StoredValue>();
    public IReadOnlyList<InputRun> Inputs { get; init; } = Array.Empty<InputRun>();

    /// <summary>The players besides the first, in the order the match had them; empty for a match played alone.</summary>
    public IReadOnlyList<RecordedPlayer> OtherPlayers { get; init; } = Array.Empty<RecordedPlayer>();

    public IReadOnlyList<Checkpoint> Checkpoints { get; init; } = Array.Empty<Checkpoint>();

    public string ResultLine { get; init; } = "";
    public int Place { get; init; }
    public float Score { get; init; }
    public long Ticks { get; init; }

    /// <summary>The first player's input recorded for a tick; past the last run, nothing held.</summary>
    public DrivingInput InputAt(long tick) => InputAt(Inputs, tick);

    /// <summary>The input of the player in <paramref name="slot"/> for a tick (nothing held for a slot that did not play).</summary>
    public DrivingInput InputAt(int slot, long tick)
    {
        if (slot == 0) return InputAt(tick);
        foreach (var p in OtherPlayers)
            if (p.Slot == slot) return p.InputAt(tick);
        return default;
    }

    internal static DrivingInput InputAt(IReadOnlyList<InputRun> inputs, long tick)
    {
        long start = 0;
        foreach (var run in inputs)
        {
            if (tick < start + run.Ticks) return run.Input;
            start += run.Ticks;
        }
        return default;
    }
}

/// <summary>A replay file that is not played, and why, in words for the player.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// The replay file: a magic, the format's version, the length of the body, the body
/// (deflated), and a SHA-256 of everything before it, so a file cut off or changed by a
/// single byte is refused before any of it is believed.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".wfreplay";
    private static readonly byte[] Magic = "WFREPLAY"u8.ToArray();
    // 2: the players besides the first, each with its slot, car and input.
    // 3: the fire bit is the flag the tick left, and the match's nitro flag has a bit of its own.
    public const ushort FormatVersion = 3;
    private const int HeaderLength = 8 + 2 + 4;
    private const int HashLength = 32;

    // Far above a 300 s match's body; a hostile length beyond it is not inflated.
    private const int MaxBodyLength = 16 * 1024 * 1024;

    public static byte[] Encode(Replay r)
    {
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.Build);
            w.Write(r.RecordedAtUnixMs);
            w.Write(r.Mode);
            w.Write(r.Arena);
            w.Write(r.Difficulty);
            w.Write(r.Seed);
            w.Write(r.CarIndex);
            w.Write(r.Autopilot);
            w.Write(r.BriefingClosedAt);
            w.Write7BitEncodedInt(r.Store.Count);
            foreach (var s in r.Store)
            {
                w.Write(s.Key);
                w.Write(s.Kind);
                w.Write(s.Value);
            }
            WriteRuns(w, r.Inputs);
            w.Write7BitEncodedInt(r.OtherPlayers.Count);
            foreach (var p in r.OtherPlayers)
            {
                w.Write7BitEncodedInt(p.Slot);
                w.Write(p.CarIndex);
                WriteRuns(w, p.Inputs);
            }
            w.Write7BitEncodedInt(r.Checkpoints.Count);
            foreach (var c in r.Checkpoints)
            {
                w.Write7BitEncodedInt64(c.Tick);
                w.Write7BitEncodedInt(c.Cars.Count);
                foreach (var car in c.Cars)
                {
                    w.Write(car.Car);
                    w.Write(car.X);
                    w.Write(car.Y);
                    w.Write(car.Z);
                }
            }
            w.Write(r.ResultLine);
            w.Write(r.Place);
            w.Write(r.Score);
            w.Write7BitEncodedInt64(r.Ticks);
        }

        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> head = stackalloc byte[6];
        BitConverter.TryWriteBytes(head[..2], FormatVersion);
        BitConverter.TryWriteBytes(head[2..], (int)body.Length);
        file.Write(head);
        body.Position = 0;
        body.CopyTo(file);
        var hash = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(hash);
        return file.ToArray();
    }

    /// <summary>The replay in <paramref name="bytes"/>; throws <see cref="ReplayRefusedException"/> for anything else.</summary>
    public static Replay Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayRefusedException("This is not a replay file.");
        if (bytes.Length < HeaderLength + HashLength)
            throw new ReplayRefusedException("The replay file is cut off.");
        var version = BitConverter.ToUInt16(bytes[8..10]);
        if (version != FormatVersion)
            throw new ReplayRefusedException($"The replay file is of format {version}; this build reads format {FormatVersion}.");
        var bodyLength = BitConverter.ToInt32(bytes[10..14]);
        if (bodyLength < 0 || bodyLength > MaxBodyLength)
            throw new ReplayRefusedException("The replay file is damaged (its length is impossible).");
        var expected = HeaderLength + (long)bodyLength + HashLength;
        if (bytes.Length < expected) throw new ReplayRefusedException("The replay file is cut off.");
        if (bytes.Length > expected) throw new ReplayRefusedException("The replay file is damaged (there is more in it than it says).");
        var hashed = bytes[..(HeaderLength + bodyLength)];
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(hashed, hash);
        if (!hash.SequenceEqual(bytes[(HeaderLength + bodyLength)..]))
            throw new ReplayRefusedException("The replay file is damaged (its checksum does not match).");

        try
        {
            using var body = new DeflateStream(new MemoryStream(bytes.Slice(HeaderLength, bodyLength).ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(new LimitedStream(body, MaxBodyLength), Encoding.UTF8);
            var replay = new Replay
            {
                Build = r.ReadString(),
                RecordedAtUnixMs = r.ReadInt64(),
                Mode = r.ReadInt32(),
                Arena = r.ReadString(),
                Difficulty = r.ReadString(),
                Seed = r.ReadInt32(),
                CarIndex = r.ReadInt32(),
                Autopilot = r.ReadBoolean(),
                BriefingClosedAt = r.ReadInt64(),
                Store = ReadList(r, () => new StoredValue(r.ReadString(), r.ReadChar(), r.ReadString())),
                Inputs = ReadRuns(r),
                OtherPlayers = ReadOtherPlayers(r),
                Checkpoints = ReadList(r, () => new Checkpoint(r.Read7BitEncodedInt64(),
                    ReadList(r, () => new CarPosition(r.ReadString(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())))),
                ResultLine = r.ReadString(),
                Place = r.ReadInt32(),
                Score = r.ReadSingle(),
                Ticks = r.Read7BitEncodedInt64(),
            };
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or IOException or ArgumentException or OverflowException)
        {
            // The checksum matched, so this was written so (or forged): still never believed.
            throw new ReplayRefusedException($"The replay file is damaged ({e.Message}).");
        }
    }

    private static IReadOnlyList<T> ReadList<T>(BinaryReader r, Func<T> read)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > 1_000_000) throw new InvalidDataException("a list of impossible length");
        var list = new List<T>(Math.Min(n, 1024));
        for (var i = 0; i < n; i++) list.Add(read());
        return list;
    }

    private static void WriteRuns(BinaryWriter w, IReadOnlyList<InputRun> runs)
    {
        w.Write7BitEncodedInt(runs.Count);
        var last = default(DrivingInput);
        foreach (var run in runs)
        {
            w.Write7BitEncodedInt(run.Ticks);
            WriteChanges(w, last, run.Input);
            last = run.Input;
        }
    }

    // Each a slot of its own besides the first's: a file naming one twice, or a slot no pad can
    // have, would feed one car twice or a car that is not there.
    private static IReadOnlyList<RecordedPlayer> ReadOtherPlayers(BinaryReader r)
    {
        var players = ReadList(r, () => new RecordedPlayer(r.Read7BitEncodedInt(), r.ReadInt32(), ReadRuns(r)));
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].Slot <= 0 || players[i].Slot >= Engine.Input.SlotCount) throw new InvalidDataException($"a player in slot {players[i].Slot}");
            for (var j = 0; j < i; j++)
                if (players[j].Slot == players[i].Slot) throw new InvalidDataException($"two players in slot {players[i].Slot}");
        }
        return players;
    }

    private static IReadOnlyList<InputRun> ReadRuns(BinaryReader r)
    {
        var last = default(DrivingInput);
        return ReadList(r, () =>
        {
            var ticks = r.Read7BitEncodedInt();
            if (ticks <= 0) throw new InvalidDataException("an input run of no ticks");
            last = ReadChanges(r, last);
            return new InputRun { Ticks = ticks, Input = last };
        });
    }

    // A run stores only what changed from the run before: a mask, then the changed analogue
    // values in full (a match must get back exactly what it read), the buttons in the mask.
    private const byte ThrottleBit = 1, BrakeBit = 2, SteerBit = 4, HandbrakeBit = 8, NitroBit = 16, FireBit = 32, LookBackBit = 64, NosBit = 128;

    private static void WriteChanges(BinaryWriter w, DrivingInput was, DrivingInput now)
    {
        byte mask = 0;
        if (Bits(was.Throttle) != Bits(now.Throttle)) mask |= ThrottleBit;
        if (Bits(was.Brake) != Bits(now.Brake)) mask |= BrakeBit;
        if (Bits(was.Steer) != Bits(now.Steer)) mask |= SteerBit;
        if (Bits(was.Handbrake) != Bits(now.Handbrake)) mask |= HandbrakeBit;
        if (now.Nitro) mask |= NitroBit;
        if (now.Fire) mask |= FireBit;
        if (now.LookBack) mask |= LookBackBit;
        if (now.Nos) mask |= NosBit;
        w.Write(mask);
        if ((mask & ThrottleBit) != 0) w.Write(now.Throttle);
        if ((mask & BrakeBit) != 0) w.Write(now.Brake);
        if ((mask & SteerBit) != 0) w.Write(now.Steer);
        if ((mask & HandbrakeBit) != 0) w.Write(now.Handbrake);
    }

    private static DrivingInput ReadChanges(BinaryReader r, DrivingInput was)
    {
        var mask = r.ReadByte();
        var now = was;
        if ((mask & ThrottleBit) != 0) now.Throttle = Finite(r.ReadSingle());
        if ((mask & BrakeBit) != 0) now.Brake = Finite(r.ReadSingle());
        if ((mask & SteerBit) != 0) now.Steer = Finite(r.ReadSingle());
        if ((mask & HandbrakeBit) != 0) now.Handbrake = Finite(r.ReadSingle());
        now.Nitro = (mask & NitroBit) != 0;
        now.Fire = (mask & FireBit) != 0;
        now.LookBack = (mask & LookBackBit) != 0;
        now.Nos = (mask & NosBit) != 0;
        return now;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new InvalidDataException("an input that is not a number");

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>Reads at most a limit from a stream, so a small file cannot inflate without end.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long left = limit;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (left <= 0) throw new InvalidDataException("the body inflates beyond any match");
            var n = inner.Read(buffer, offset, (int)Math.Min(count, left));
            left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The build a replay was made by: the game's own assemblies, as compiled.</summary>
public static class BuildIdentity
{
    private static readonly Lazy<string> current = new(Compute);

    /// <summary>
    /// A hash of the module version ids of the game's assemblies. The compiler makes each id
    /// from the module's content, so any change to the game's code gives another identity,
    /// and the same source built alike gives the same one.
    /// </summary>
    public static string Current => current.Value;

    private static string Compute()
    {
        var sb = new StringBuilder();
        foreach (var t in new[] { typeof(Engine.Runtime), typeof(Vehicles.VehicleController), typeof(Services.BackgroundFile), typeof(Template.VX_PlayerCars), typeof(ReplayFile) })
            sb.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        var hash = SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }
}
