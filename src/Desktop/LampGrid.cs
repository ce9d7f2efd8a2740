using System.Numerics;
using Raylib_cs;

namespace Wreckfield.Desktop;

/// <summary>
/// Which of the view's lamps can reach each patch of the ground: a square of cells over the
/// lamps' lit balls seen from above, each cell a byte with a bit per lamp slot whose ball reaches
/// some point of the cell's column. The lighting shader looks its pixel's cell up and lights it
/// with only the lamps that are in both that cell's and its instance's list. A big instance (the
/// floor) reaches every lamp, and without the cells each of its pixels went through all of them;
/// a lamp dropped this way would have added nothing there, so the picture is the same.
/// </summary>
internal sealed unsafe class LampGrid : IDisposable
{
    /// <summary>Cells along each side; the shader has the same number.</summary>
    public const int Side = 64;

    private readonly byte[] cells = new byte[Side * Side];
    private readonly byte[] uploaded = new byte[Side * Side];
    private Texture2D texture;
    private bool everUploaded;

    /// <summary>Where the square lies: its low x and z corner and cells per unit along x and z.</summary>
    public Vector4 Rect { get; private set; }

    public uint TextureId => texture.Id;

    /// <summary>A cell's lamp bits, row by z then column by x.</summary>
    public byte Cell(int x, int z) => cells[z * Side + x];

    /// <summary>Makes the GPU copy (a context must be current).</summary>
    public void Load()
    {
        texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedGrayscale, 1),
            Width = Side,
            Height = Side,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
    }

    /// <summary>
    /// Fills the cells from the lamps' lit balls (raylib space, radius in w). Only x and z count:
    /// a ball reaches a cell when its circle seen from above meets the cell, widened by half a
    /// cell so that a pixel on a cell's edge, rounded into its neighbour, finds its lamps there too.
    /// </summary>
    public void Fill(ReadOnlySpan<Vector4> balls)
    {
        Array.Clear(cells);
        if (balls.Length == 0)
        {
            Rect = new Vector4(0f, 0f, 0f, 0f);
            return;
        }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var b in balls)
        {
            x0 = MathF.Min(x0, b.X - b.W); x1 = MathF.Max(x1, b.X + b.W);
            z0 = MathF.Min(z0, b.Z - b.W); z1 = MathF.Max(z1, b.Z + b.W);
        }
        float sx = MathF.Max(x1 - x0, 1e-3f) / Side, sz = MathF.Max(z1 - z0, 1e-3f) / Side;
        Rect = new Vector4(x0, z0, 1f / sx, 1f / sz);
        var margin = 0.5f * MathF.Max(sx, sz);
        for (var i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            var r = b.W + margin;
            var bit = (byte)(1 << i);
            // The cells the ball's square covers, then the circle within it.
            int cx0 = Math.Max(0, (int)MathF.Floor((b.X - r - x0) / sx)), cx1 = Math.Min(Side - 1, (int)MathF.Floor((b.X + r - x0) / sx));
            int cz0 = Math.Max(0, (int)MathF.Floor((b.Z - r - z0) / sz)), cz1 = Math.Min(Side - 1, (int)MathF.Floor((b.Z + r - z0) / sz));
            for (var z = cz0; z <= cz1; z++)
            {
                float lo = z0 + z * sz, hi = lo + sz;
                var dz = b.Z < lo ? lo - b.Z : b.Z > hi ? b.Z - hi : 0f;
                for (var x = cx0; x <= cx1; x++)
                {
                    float left = x0 + x * sx, right = left + sx;
                    var dx = b.X < left ? left - b.X : b.X > right ? b.X - right : 0f;
                    if (dx * dx + dz * dz <= r * r) cells[z * Side + x] |= bit;
                }
            }
        }
    }

    /// <summary>Sends the cells to the GPU when they changed since the last time.</summary>
    public void Upload()
    {
        if (texture.Id == 0) return;
        if (everUploaded && cells.AsSpan().SequenceEqual(uploaded)) return;
        fixed (byte* p = cells) Rlgl.UpdateTexture(texture.Id, 0, 0, Side, Side, PixelFormat.UncompressedGrayscale, p);
        cells.CopyTo(uploaded, 0);
        everUploaded = true;
    }

    public void Dispose()
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
        texture = default;
    }
}
