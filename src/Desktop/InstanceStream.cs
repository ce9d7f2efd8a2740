using System.Runtime.InteropServices;
using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// A growing array of per-instance records and the GPU buffer it is copied into once per pass,
/// and the instanced draw that reads a run of those records: the mesh's own vertex arrays plus
/// the records' fields as attributes advancing once per instance.
/// </summary>
internal sealed unsafe class InstanceStream<T> : IDisposable where T : unmanaged
{
    /// <summary>One per-instance attribute: its shader location, component count and type, and offset in the record.</summary>
    public readonly record struct Attribute(uint Location, int Components, int GlType, bool Normalized, int Offset);

    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;

    private readonly Attribute[] attributes;
    private uint vbo;
    private int capacityBytes;

    public T[] Data = new T[64];
    public int Count;

    public InstanceStream(params Attribute[] attributes) => this.attributes = attributes;

    public void Clear() => Count = 0;

    /// <summary>Makes the stream exactly <paramref name="n"/> records long, for filling them in any order.</summary>
    public void SetCount(int n)
    {
        if (Data.Length < n) Array.Resize(ref Data, Math.Max(n, Data.Length * 2));
        Count = n;
    }

    public ref T Add()
    {
        if (Count == Data.Length) Array.Resize(ref Data, Count * 2);
        return ref Data[Count++];
    }

    /// <summary>Copies the records to the GPU; the buffer grows (and is made anew) when they no longer fit.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        var bytes = Count * sizeof(T);
        fixed (T* p = Data)
        {
            if (bytes > capacityBytes || vbo == 0)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacityBytes = Math.Max(bytes, Data.Length * sizeof(T));
                vbo = Rlgl.LoadVertexBuffer(null, capacityBytes, true);
            }
            Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of a mesh from the records starting at
    /// <paramref name="first"/>, with the shader already bound and its uniforms set.
    /// </summary>
    public void Draw(in Raylib_cs.Mesh mesh, int first, int count)
    {
        if (count <= 0 || vbo == 0) return;
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(vbo);
        var stride = sizeof(T);
        foreach (var a in attributes)
        {
            Rlgl.SetVertexAttribute(a.Location, a.Components, a.GlType, a.Normalized, stride, first * stride + a.Offset);
            Rlgl.EnableVertexAttribute(a.Location);
            Rlgl.SetVertexAttributeDivisor(a.Location, 1);
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        // The mesh's vertex array may be drawn by raylib itself too: leave it as raylib made it.
        foreach (var a in attributes)
        {
            Rlgl.SetVertexAttributeDivisor(a.Location, 0);
            Rlgl.DisableVertexAttribute(a.Location);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        capacityBytes = 0;
    }

    /// <summary>The offset of a field of the record, for an <see cref="Attribute"/>.</summary>
    public static int OffsetOf(string field) => (int)Marshal.OffsetOf<T>(field);
}
