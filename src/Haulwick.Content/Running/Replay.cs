using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Running;

/// <summary>
/// What a replay must reproduce besides the frames: the content it was recorded with (a SHA-256
/// of each file of the build, by file name), the seed, the stop rules, and the stored values
/// (progress and coins) as the run started.
/// </summary>
public sealed record ReplayHeader
{
    public int Seed { get; init; }
    public int? Levels { get; init; }
    public int? Frames { get; init; }
    public bool GiveUpWhenStalled { get; init; }
    public IReadOnlyDictionary<string, string> Files { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>The player's settings as the run started (those that change how input steers matter to a replay); empty in older files.</summary>
    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();

    /// <summary>Why a build with <paramref name="files"/> cannot play this replay (the first file that differs), or null when it can.</summary>
    public string? Mismatch(IReadOnlyDictionary<string, string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var (name, hash) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!files.TryGetValue(name, out string? now))
            {
                return $"{name} is not in this build";
            }
            if (!string.Equals(now, hash, StringComparison.OrdinalIgnoreCase))
            {
                return $"{name} has changed since the recording";
            }
        }
        foreach (string name in files.Keys.Order(StringComparer.Ordinal))
        {
            if (!Files.ContainsKey(name))
            {
                return $"{name} was not in the recorded build";
            }
        }
        return null;
    }
}

/// <summary>
/// The replay file: a header, then one record per frame with the frame time and the input that
/// reached the controls, then an end mark. Little-endian throughout.
/// <code>
/// "HWRP"  u16 version (1)  i32 header length  header (UTF-8 JSON: seed, levels, frames, giveUpWhenStalled, files, prefs, settings)
/// per frame: u8 parts, f32 frame time, then the parts present, in this order:
///   bit 0  pointer position       f32 x, f32 y (window pixels)
///   bit 1  held states            u8: bit 0 pointer down, bits 1..5 the control keys
///   bit 2  presses and releases   u8 count, each: u8 kind, u8 key or button, f32 x, f32 y
///   bit 3  window size            u16 width, u16 height
///   bit 4  gamepad buttons        u32 (bit n: button n)
///   bit 5  gamepad axes           6 × f32
/// end mark: u8 0xFF, i32 frame count
/// </code>
/// A part is written only when it differs from the frame before (the first frame writes the window
/// size); bits 6 and 7 are never set in a frame. Each frame is flushed to the file as it is
/// written, so a killed run loses at most the frame it was writing.
/// </summary>
public static class ReplayFormat
{
    public const ushort Version = 1;
    public const byte EndMark = 0xFF;
    internal const byte PointerBit = 1, HeldBit = 2, EventsBit = 4, ScreenBit = 8, ButtonsBit = 16, AxesBit = 32;
    internal static ReadOnlySpan<byte> Magic => "HWRP"u8;
}

/// <summary>
/// The header's JSON, generated at build time: the serializer's reflection path costs a run tens of
/// milliseconds at its start, when the window run opens its recording.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(ReplayHeader))]
internal sealed partial class ReplayHeaderJson : JsonSerializerContext;

/// <summary>One frame as it reached the controls.</summary>
public sealed class ReplayFrame
{
    public float FrameTime { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public byte Keys { get; set; }
    public uint GamepadButtons { get; set; }
    public float[] GamepadAxes { get; } = new float[HostInput.GamepadAxisCount];
    // Room for a frame's key presses, made with the frame: the first key pressed in a recorded run (pause) makes no garbage.
    public List<InputEvent> Events { get; } = new(16);

    /// <summary>Takes the frame from the input the interface is about to read.</summary>
    public void CopyFrom(float frameTime, int width, int height, HostInput input)
    {
        FrameTime = frameTime;
        ScreenWidth = width;
        ScreenHeight = height;
        Pointer = input.PointerPosition;
        PointerDown = input.PointerDown;
        Keys = input.Keys;
        GamepadButtons = input.GamepadButtons;
        input.GamepadAxes.CopyTo(GamepadAxes);
        Events.Clear();
        Events.AddRange(input.Events);
    }

    /// <summary>Hands the frame to the interface as the host would: the events in order, then the held states.</summary>
    public void CopyTo(HostInput input)
    {
        input.ClearEvents();
        foreach (var e in Events)
        {
            input.AddEvent(e);
        }
        input.PointerPosition = Pointer;
        input.PointerDown = PointerDown;
        input.Keys = Keys;
        input.GamepadButtons = GamepadButtons;
        GamepadAxes.CopyTo(input.GamepadAxes);
    }
}

/// <summary>Writes a replay file frame by frame (see <see cref="ReplayFormat"/>).</summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly Stream stream;
    private readonly BinaryWriter writer;
    private readonly ReplayFrame last = new();
    private bool ended;

    /// <summary>Creates (or replaces) <paramref name="path"/> and writes the header.</summary>
    public ReplayWriter(string path, ReplayHeader header)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), header)
    {
        Path = path;
    }

    public ReplayWriter(Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        this.stream = stream;
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: false);
        writer.Write(ReplayFormat.Magic);
        writer.Write(ReplayFormat.Version);
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, ReplayHeaderJson.Default.ReplayHeader);
        writer.Write(json.Length);
        writer.Write(json);
        writer.Flush();
    }

    public string? Path { get; }

    public int Frames { get; private set; }

    public void Write(ReplayFrame f)
    {
        ArgumentNullException.ThrowIfNull(f);
        bool first = Frames == 0;
        byte parts = 0;
        if (f.Pointer != last.Pointer)
        {
            parts |= ReplayFormat.PointerBit;
        }
        byte held = Held(f);
        if (first || held != Held(last))
        {
            parts |= ReplayFormat.HeldBit;
        }
        if (f.Events.Count > 0)
        {
            parts |= ReplayFormat.EventsBit;
        }
        if (first || f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight)
        {
            parts |= ReplayFormat.ScreenBit;
        }
        if (f.GamepadButtons != last.GamepadButtons)
        {
            parts |= ReplayFormat.ButtonsBit;
        }
        if (!f.GamepadAxes.AsSpan().SequenceEqual(last.GamepadAxes))
        {
            parts |= ReplayFormat.AxesBit;
        }

        writer.Write(parts);
        writer.Write(f.FrameTime);
        if ((parts & ReplayFormat.PointerBit) != 0)
        {
            writer.Write(f.Pointer.X);
            writer.Write(f.Pointer.Y);
        }
        if ((parts & ReplayFormat.HeldBit) != 0)
        {
            writer.Write(held);
        }
        if ((parts & ReplayFormat.EventsBit) != 0)
        {
            int count = Math.Min(f.Events.Count, byte.MaxValue);
            writer.Write((byte)count);
            for (int i = 0; i < count; i++)
            {
                var e = f.Events[i];
                writer.Write((byte)e.Kind);
                writer.Write(e.Code);
                writer.Write(e.Position.X);
                writer.Write(e.Position.Y);
            }
        }
        if ((parts & ReplayFormat.ScreenBit) != 0)
        {
            writer.Write((ushort)Math.Clamp(f.ScreenWidth, 0, ushort.MaxValue));
            writer.Write((ushort)Math.Clamp(f.ScreenHeight, 0, ushort.MaxValue));
        }
        if ((parts & ReplayFormat.ButtonsBit) != 0)
        {
            writer.Write(f.GamepadButtons);
        }
        if ((parts & ReplayFormat.AxesBit) != 0)
        {
            foreach (float a in f.GamepadAxes)
            {
                writer.Write(a);
            }
        }
        writer.Flush();
        Frames++;
        last.Pointer = f.Pointer;
        last.PointerDown = f.PointerDown;
        last.Keys = f.Keys;
        last.ScreenWidth = f.ScreenWidth;
        last.ScreenHeight = f.ScreenHeight;
        last.GamepadButtons = f.GamepadButtons;
        f.GamepadAxes.CopyTo(last.GamepadAxes, 0);
    }

    /// <summary>Writes the end mark: a file without one was cut short.</summary>
    public void End()
    {
        if (ended)
        {
            return;
        }
        ended = true;
        writer.Write(ReplayFormat.EndMark);
        writer.Write(Frames);
        writer.Flush();
    }

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }

    private static byte Held(ReplayFrame f) => (byte)((f.PointerDown ? 1 : 0) | (f.Keys << 1));
}

/// <summary>A replay file that cannot be read as one: names the file and what is wrong.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>Reads a replay file frame by frame (see <see cref="ReplayFormat"/>).</summary>
public sealed class ReplayReader : IDisposable
{
    private readonly BinaryReader reader;
    private readonly string name;
    private readonly ReplayFrame frame = new();

    private ReplayReader(BinaryReader reader, string name, ReplayHeader header)
    {
        this.reader = reader;
        this.name = name;
        Header = header;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames read so far.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the end mark was read: the recording was closed properly.</summary>
    public bool Complete { get; private set; }

    /// <summary>Once the frames have run out: where and why (the end mark, or where the file was cut short).</summary>
    public string? Stopped { get; private set; }

    /// <summary>Opens <paramref name="path"/> and reads its header; a file that is no replay of this version throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayReader Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            return Open(stream, path);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public static ReplayReader Open(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: false);
        try
        {
            Span<byte> magic = stackalloc byte[4];
            if (reader.Read(magic) != 4 || !magic.SequenceEqual(ReplayFormat.Magic))
            {
                throw new ReplayFormatException($"{name}: not a replay file");
            }
            ushort version = reader.ReadUInt16();
            if (version != ReplayFormat.Version)
            {
                throw new ReplayFormatException($"{name}: replay version {version}; this build reads version {ReplayFormat.Version}");
            }
            int length = reader.ReadInt32();
            if (length <= 0 || length > 1 << 20)
            {
                throw new ReplayFormatException($"{name}: the header length {length} is not plausible");
            }
            byte[] json = reader.ReadBytes(length);
            if (json.Length != length)
            {
                throw new ReplayFormatException($"{name}: the file ends inside its header");
            }
            ReplayHeader header = JsonSerializer.Deserialize(json, ReplayHeaderJson.Default.ReplayHeader)
                ?? throw new ReplayFormatException($"{name}: empty header");
            return new ReplayReader(reader, name, header);
        }
        catch (Exception e) when (e is EndOfStreamException or JsonException)
        {
            reader.Dispose();
            throw new ReplayFormatException($"{name}: the header cannot be read: {e.Message}");
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>The next frame, or null once the frames have run out (then <see cref="Stopped"/> says where).</summary>
    public ReplayFrame? Next()
    {
        if (Stopped is not null)
        {
            return null;
        }
        int at = Frames + 1;
        try
        {
            int first = reader.BaseStream.ReadByte();
            if (first < 0)
            {
                return Stop($"{name} stops after frame {Frames} without its end mark (the recording was cut short); played up to there");
            }
            byte parts = (byte)first;
            if (parts == ReplayFormat.EndMark)
            {
                int count = reader.ReadInt32();
                Complete = true;
                return Stop(count == Frames
                    ? $"{name} played to its end: {Frames} frames"
                    : $"{name}: the end mark counts {count} frames but {Frames} were read");
            }
            if ((parts & 0xC0) != 0)
            {
                return Stop($"{name}: frame {at} is damaged (parts 0x{parts:X2}); played up to frame {Frames}");
            }
            frame.FrameTime = reader.ReadSingle();
            if ((parts & ReplayFormat.PointerBit) != 0)
            {
                frame.Pointer = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            }
            if ((parts & ReplayFormat.HeldBit) != 0)
            {
                byte held = reader.ReadByte();
                frame.PointerDown = (held & 1) != 0;
                frame.Keys = (byte)(held >> 1);
            }
            frame.Events.Clear();
            if ((parts & ReplayFormat.EventsBit) != 0)
            {
                int count = reader.ReadByte();
                for (int i = 0; i < count; i++)
                {
                    var kind = (InputEventKind)reader.ReadByte();
                    byte code = reader.ReadByte();
                    var pos = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                    frame.Events.Add(new InputEvent(kind, pos, code));
                }
            }
            if ((parts & ReplayFormat.ScreenBit) != 0)
            {
                frame.ScreenWidth = reader.ReadUInt16();
                frame.ScreenHeight = reader.ReadUInt16();
            }
            if ((parts & ReplayFormat.ButtonsBit) != 0)
            {
                frame.GamepadButtons = reader.ReadUInt32();
            }
            if ((parts & ReplayFormat.AxesBit) != 0)
            {
                for (int i = 0; i < frame.GamepadAxes.Length; i++)
                {
                    frame.GamepadAxes[i] = reader.ReadSingle();
                }
            }
        }
        catch (EndOfStreamException)
        {
            return Stop($"{name} is cut short inside frame {at}; played up to frame {Frames}");
        }
        Frames++;
        return frame;
    }

    public void Dispose() => reader.Dispose();

    private ReplayFrame? Stop(string why)
    {
        Stopped = why;
        return null;
    }
}
