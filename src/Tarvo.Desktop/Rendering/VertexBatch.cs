using Raylib_cs;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// A growing list of world-space triangles drawn with one call: vertices are written on the CPU
/// and streamed to a dynamic vertex buffer. When the buffer is full the batch draws what it
/// holds and starts over, so any amount of geometry fits. Each draw goes to the next of a ring
/// of buffers, so writing one never waits for the rasteriser to finish reading the last.
/// Counts every draw it issues. A batch can be held to a number of vertices per draw: a draw that
/// must be clipped costs the rasteriser time that grows with the square of its size, so geometry
/// that crosses the edges of the view is drawn in small pieces.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int RingSize = 8;

    private readonly uint[] _vao = new uint[RingSize], _vbo = new uint[RingSize];
    private readonly Vertex[] _vertices;
    private readonly int _drawLimit;
    private int _count, _ring;

    /// <param name="capacity">Vertices the batch holds: the most one reservation can take.</param>
    /// <param name="verticesPerDraw">The batch draws what it holds before a reservation would take it past this many.</param>
    public VertexBatch(int capacity, int verticesPerDraw = int.MaxValue)
    {
        capacity -= capacity % 3;
        _vertices = new Vertex[capacity];
        _drawLimit = Math.Min(capacity, verticesPerDraw);
    }

    /// <summary>Draw calls issued since the counter was last reset.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Triangles drawn since the counter was last reset.</summary>
    public int Triangles { get; set; }

    /// <summary>
    /// Room for <paramref name="n"/> more vertices (a multiple of 3), drawing what the batch holds
    /// first if it is full (or at its size per draw). The span is valid until the next call.
    /// </summary>
    public Span<Vertex> Reserve(int n)
    {
        if (_count + n > _drawLimit) Flush();
        if (n > _vertices.Length) throw new InvalidOperationException($"{n} vertices do not fit a batch of {_vertices.Length}.");
        var span = _vertices.AsSpan(_count, n);
        _count += n;
        return span;
    }

    /// <summary>Gives back the last <paramref name="unused"/> vertices of the latest reservation.</summary>
    public void Trim(int unused) => _count -= unused;

    /// <summary>Draws the held triangles with the shader and render state in force, and empties the batch.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        _ring = (_ring + 1) % RingSize;
        if (_vao[_ring] == 0) CreateBuffer(_ring);
        Rlgl.EnableVertexArray(_vao[_ring]);
        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo[_ring], p, _count * Vertex.Size, 0);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        DrawCalls++;
        Triangles += _count / 3;
        _count = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < RingSize; i++)
        {
            if (_vao[i] == 0) continue;
            Rlgl.UnloadVertexBuffer(_vbo[i]);
            Rlgl.UnloadVertexArray(_vao[i]);
        }
    }

    /// <summary>
    /// Makes a buffer of the ring when it is first drawn from: a window's first frame then waits
    /// for no buffers it does not use yet.
    /// </summary>
    private void CreateBuffer(int i)
    {
        _vao[i] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[i]);
        _vbo[i] = Rlgl.LoadVertexBuffer(null, _vertices.Length * Vertex.Size, true);
        Attribute(0, 3, GlFloat, false, 0);
        Attribute(1, 4, GlFloat, false, Vertex.ParamsOffset);
        Attribute(2, 3, GlFloat, false, Vertex.NormalOffset);
        Attribute(3, 4, GlUnsignedByte, true, Vertex.ColorOffset);
        Attribute(4, 4, GlUnsignedByte, true, Vertex.Color2Offset);
        Attribute(5, 4, GlUnsignedByte, true, Vertex.Color3Offset);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(uint index, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(index, components, type, normalized, Vertex.Size, offset);
        Rlgl.EnableVertexAttribute(index);
    }
}
