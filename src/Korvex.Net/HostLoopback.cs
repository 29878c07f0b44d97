namespace Korvex.Net;

/// <summary>
/// The host's own client and its server talk through two in-memory queues on the same dispatch path
/// as the network: frames queued in one direction are delivered, in order, at the next delivery.
/// </summary>
internal sealed class HostLoopback(Action<NetReader, bool> deliver)
{
    // Handlers may queue more local frames; a bounded number of rounds keeps a loop from hanging the frame.
    private const int MaxRounds = 8;

    private NetWriter _toServer = new(256), _toClient = new(256), _spare = new(256);
    private readonly NetReader _rx = new(Array.Empty<byte>());

    public void ToServer(ReadOnlySpan<byte> frame) => _toServer.WriteBytes(frame);

    public void ToClient(ReadOnlySpan<byte> frame) => _toClient.WriteBytes(frame);

    /// <summary>Delivers what both queues hold (atServer true for frames to the server).</summary>
    public void Deliver()
    {
        for (int round = 0; round < MaxRounds && (_toServer.Length > 0 || _toClient.Length > 0); round++)
        {
            DeliverQueue(ref _toServer, atServer: true);
            DeliverQueue(ref _toClient, atServer: false);
        }
    }

    public void Clear()
    {
        _toServer.Clear();
        _toClient.Clear();
    }

    private void DeliverQueue(ref NetWriter queue, bool atServer)
    {
        if (queue.Length == 0) return;
        var batch = queue;
        queue = _spare;
        _spare = batch;
        var data = batch.Buffer;
        int at = 0, end = batch.Length;
        while (at + NetFrame.HeaderSize <= end)
        {
            int size = NetFrame.HeaderSize + (data[at] | data[at + 1] << 8);
            if (at + size > end) break;
            _rx.Reset(data, at, size);
            deliver(_rx, atServer);
            at += size;
        }
        batch.Clear();
    }
}
