using System.Runtime.InteropServices;
using Raylib_cs;
using Ringfall.Host.Rendering;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The edge strips of one camera's view (see <see cref="EdgeFins"/>), gathered as finished corners from every
/// placed mesh and drawn in one call: one vertex buffer of a fixed size, rewritten in place each time, and a
/// fixed index buffer of quads. Both grow, by doubling, only when a view needs more than they hold; new storage
/// every frame would leave the driver holding the old copies. The corners are gathered in native memory, which
/// holds pages only as far as they are written (a managed array is cleared whole).
/// </summary>
internal sealed unsafe class FinStrips : IDisposable
{
    // 16-bit indices reach this many strips; a view with more is drawn in several calls.
    private const int MostStrips = (ushort.MaxValue + 1) / 4;
    // The game's busiest views send about 2,300 strips (a tall tower at play's height) and reserve room for a
    // whole mesh more before each is worked out.
    private const int FirstStrips = 4096;
    private const int FloatType = 0x1406;

    private readonly DrawStats _stats;
    private StripCorner* _corners = (StripCorner*)NativeMemory.Alloc(FirstStrips * 4, (nuint)sizeof(StripCorner));
    private int _capacity = FirstStrips * 4;
    private int _count;
    private uint _vao, _vertices, _indices;
    private int _gpuStrips;

    public FinStrips(DrawStats stats) { _stats = stats; }

    /// <summary>Adds the strips of <paramref name="strips"/> seen from <paramref name="view"/>; the strips' program must be in use.</summary>
    public void Add(OutlineStrips strips, in StripView view)
    {
        int need = strips.MostCorners;
        if (_count + need > _capacity)
        {
            if (_capacity < MostStrips * 4)
            {
                _capacity = Math.Min(Math.Max(_capacity * 2, _count + need), MostStrips * 4);
                _corners = (StripCorner*)NativeMemory.Realloc(_corners, (nuint)(_capacity * sizeof(StripCorner)));
            }
            if (_count + need > _capacity) Flush();
            // A mesh of more strips than one call can draw is not smoothed.
            if (need > _capacity) return;
        }
        _count += strips.Write(view, new Span<StripCorner>(_corners + _count, _capacity - _count));
    }

    /// <summary>Draws what was added since the last time.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        if (_gpuStrips * 4 < _capacity) Allocate(_capacity / 4);
        Rlgl.UpdateVertexBuffer(_vertices, _corners, _count * sizeof(StripCorner), 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _count / 4 * 6, null);
        Rlgl.DisableVertexArray();
        _stats.Calls++;
        _count = 0;
    }

    private void Allocate(int strips)
    {
        Release();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vertices = Rlgl.LoadVertexBuffer(null, strips * 4 * sizeof(StripCorner), true);
        // Where the corners' clip position and colour lie: the default shader locations raylib binds the
        // program's vertexPosition and vertexColor to.
        Rlgl.SetVertexAttribute(0, 4, FloatType, false, sizeof(StripCorner), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, FloatType, false, sizeof(StripCorner), sizeof(float) * 4);
        Rlgl.EnableVertexAttribute(3);
        // Two triangles a strip: the corner a pixel out and the one on the edge at one end, then the other end.
        var quads = new ushort[strips * 6];
        for (int s = 0; s < strips; s++)
        {
            int v = s * 4, at = s * 6;
            quads[at] = (ushort)v;
            quads[at + 1] = (ushort)(v + 1);
            quads[at + 2] = (ushort)(v + 3);
            quads[at + 3] = (ushort)v;
            quads[at + 4] = (ushort)(v + 3);
            quads[at + 5] = (ushort)(v + 2);
        }
        fixed (ushort* q = quads)
            _indices = Rlgl.LoadVertexBufferElement(q, quads.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _gpuStrips = strips;
    }

    private void Release()
    {
        if (_gpuStrips == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vertices);
        Rlgl.UnloadVertexBuffer(_indices);
        _gpuStrips = 0;
    }

    public void Dispose()
    {
        Release();
        NativeMemory.Free(_corners);
        _corners = null;
    }
}
