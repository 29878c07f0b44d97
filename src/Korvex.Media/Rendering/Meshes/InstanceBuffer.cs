using Raylib_cs;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// Every instance of a frame in one GPU buffer, uploaded once. Frames take turns between two
/// buffers, so an upload never waits for the driver to finish with the previous frame's.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private readonly uint[] _ids = new uint[2];
    private readonly int[] _capacity = new int[2];
    private MeshInstance[] _staged = new MeshInstance[256];
    private int _count, _set;

    /// <summary>The buffer holding this frame's instances, after <see cref="Upload"/>.</summary>
    public uint Id => _ids[_set];

    public void Clear() => _count = 0;

    /// <summary>Appends <paramref name="items"/>; returns the index of the first.</summary>
    public int Append(ReadOnlySpan<MeshInstance> items)
    {
        int at = _count;
        if (at + items.Length > _staged.Length) Array.Resize(ref _staged, int.Max(_staged.Length * 2, at + items.Length));
        items.CopyTo(_staged.AsSpan(at));
        _count += items.Length;
        return at;
    }

    public void Upload()
    {
        _set ^= 1;
        if (_count == 0) return;
        int bytes = _count * sizeof(MeshInstance);
        fixed (MeshInstance* data = _staged)
        {
            if (_capacity[_set] < _count)
            {
                if (_ids[_set] != 0) Rlgl.UnloadVertexBuffer(_ids[_set]);
                // Room to grow, so a few more cars do not mean a new buffer.
                _capacity[_set] = _staged.Length;
                _ids[_set] = Rlgl.LoadVertexBuffer(null, _capacity[_set] * sizeof(MeshInstance), true);
            }
            Rlgl.UpdateVertexBuffer(_ids[_set], data, bytes, 0);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < 2; i++)
        {
            if (_ids[i] != 0) Rlgl.UnloadVertexBuffer(_ids[i]);
            _ids[i] = 0;
            _capacity[i] = 0;
        }
    }
}
