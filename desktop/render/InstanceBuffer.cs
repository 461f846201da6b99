using System.Numerics;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// Every instance matrix of a frame in one vertex buffer, uploaded once before the first draw. Software GL
/// (Mesa's llvmpipe) holds its draws back until the frame is flushed, so a buffer written between draws would
/// make it finish everything queued first; one upload a frame keeps the draws flowing.
/// </summary>
public sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;

    private Matrix4x4[] _data = new Matrix4x4[256];
    private int _count;
    private uint _vbo;

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Appends instances; the index of the first, for <see cref="Bind"/>.</summary>
    public int Append(ReadOnlySpan<Matrix4x4> instances)
    {
        if (_count + instances.Length > _data.Length)
        {
            int size = _data.Length;
            while (size < _count + instances.Length) size *= 2;
            Array.Resize(ref _data, size);
        }
        int first = _count;
        instances.CopyTo(_data.AsSpan(_count));
        _count += instances.Length;
        return first;
    }

    /// <summary>Sends this frame's instances to the card, in a fresh buffer so nothing waits on the last one.</summary>
    public void Upload()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        if (_count == 0) return;
        fixed (Matrix4x4* p = _data) _vbo = Rlgl.LoadVertexBuffer(p, _count * sizeof(Matrix4x4), true);
    }

    /// <summary>Points a mesh's vertex array's four matrix columns at the instances from <paramref name="first"/> on.</summary>
    public void Bind(uint vao, int location, int first)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint i = 0; i < 4; i++)
        {
            uint at = (uint)location + i;
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }
}
