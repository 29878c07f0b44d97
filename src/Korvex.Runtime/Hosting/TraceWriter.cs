using System.Buffers;
using System.Numerics;
using System.Text.Json;

namespace Korvex.Runtime.Hosting;

/// <summary>
/// Writes a trace of a run as JSON lines (one object per line) to a file, for measuring and
/// replaying. Components that trace look it up once and write a line per step.
/// </summary>
public sealed class TraceWriter : EngineSystem
{
    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;
    private bool _inLine;

    public TraceWriter(Stream stream)
    {
        _stream = stream;
        _json = new Utf8JsonWriter(_buffer);
    }

    /// <summary>Opens a trace file, replacing an old one.</summary>
    public static TraceWriter Create(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));

    public int Lines { get; private set; }

    /// <summary>Starts a line: the returned writer is inside a fresh JSON object.</summary>
    public Utf8JsonWriter BeginLine()
    {
        if (_inLine) throw new InvalidOperationException("the previous trace line was not ended");
        _inLine = true;
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        return _json;
    }

    /// <summary>Writes <paramref name="v"/> as an array of three numbers named <paramref name="name"/>.</summary>
    public static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    public void EndLine()
    {
        if (!_inLine) throw new InvalidOperationException("no trace line was begun");
        _inLine = false;
        _json.WriteEndObject();
        _json.Flush();
        _stream.Write(_buffer.WrittenSpan);
        _stream.WriteByte((byte)'\n');
        Lines++;
    }

    public override void Dispose()
    {
        _json.Dispose();
        _stream.Flush();
        _stream.Dispose();
    }
}
