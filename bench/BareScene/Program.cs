/*
 * Draws a fixed scene of moving cars in a window and reports how long its frames take. Options are
 * read first, then the window is opened, since the meshes need its graphics context. Two lists are
 * built once: the standing scenery with finished world matrices, and the parts of one car in its
 * own space, shared by all cars. The frame loop draws both lists through Draw and, after the
 * warm-up, stores the timings that P turns into percentiles. The exit code is 2 for bad arguments,
 * 1 when no window opens or no frame was measured, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The plainest way to draw the bench's scene with raylib: the arena floor, its walls, ramps and
// pillars, the props, and cars of about twenty boxes and cylinders each driving in circles, every
// part a DrawCube, DrawCylinder or DrawSphere under its own matrix (raylib batches them), with
// the default shader, no lighting, no shadows. --draw-mesh draws every part as one DrawMesh
// instead. It times its frames the way the game's --bench does and prints the same lines, so
// the two can be compared.

var cars = 13;
var frames = 900;
int width = 1280, height = 720;
const string Usage = "Usage: Wreckfield.BareScene [--cars N] [--frames N] [--width W] [--height H] [--screenshot PATH] [--draw-mesh] [--first-frame]";
string? screenshot = null;
var drawMesh = false;
// --first-frame: print "first frame: bare" once the first frame is on screen and quit, the
// yardstick for the game's start-up time (../startup.sh).
var firstFrameOnly = false;
// Options without a number are handled first, because whatever gets past them must be followed by
// one. A final --screenshot with no path therefore ends in the number error below.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--first-frame")
    {
        firstFrameOnly = true;
        continue;
    }
    if (args[i] == "--draw-mesh")
    {
        drawMesh = true;
        continue;
    }
    if (args[i] == "--screenshot" && i + 1 < args.Length)
    {
        screenshot = args[++i];
        continue;
    }
    // The length test comes first so that args[i + 1] is never read past the end. Zero, negative
    // and overflowing values are all refused here.
    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
    {
        Console.Error.WriteLine($"{args[i]} needs a positive whole number.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    // The i++ steps over the value and the loop's own i++ over the option: "--cars 20" at 0 and 1
    // leaves i at 2.
    switch (args[i++])
    {
        case "--cars": cars = n; break;
        case "--frames": frames = n; break;
        case "--width": width = n; break;
        case "--height": height = n; break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

const int WarmUp = 120;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Bare scene");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window could be opened (is there a display?).");
    return 1;
}
// Zero lifts raylib's frame cap, so no deliberate waiting gets into the timings.
Raylib.SetTargetFPS(0);

// Unit-sized shapes, so a part's size vector is its real width, height and depth. Their VaoId also
// tells Static, Part and Draw which shape they hold, even when the batched calls do the drawing.
var box = Raylib.GenMeshCube(1f, 1f, 1f);
var cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
var sphere = Raylib.GenMeshSphere(0.5f, 14, 20);
var material = Raylib.LoadMaterialDefault();
// raylib's cylinder stands on its base; centre it like the other unit shapes.
var cylinderBase = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -0.5f, 0));

var statics = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Color Color)>();
// Takes 0xRRGGBB; each cast keeps the low eight bits, so 0x5B6270 gives 91, 98, 112, fully opaque.
Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
// Worlds in raylib's layout (the transpose of System.Numerics' row-vector matrices).
Matrix4x4 World(Vector3 at, Vector3 size, float yawDeg = 0, float pitchDeg = 0, float rollDeg = 0) => Matrix4x4.Transpose(
    Matrix4x4.CreateScale(size)
    * Matrix4x4.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180f, pitchDeg * MathF.PI / 180f, rollDeg * MathF.PI / 180f)
    * Matrix4x4.CreateTranslation(at));
void Static(Raylib_cs.Mesh mesh, Vector3 at, Vector3 size, Color c, float yaw = 0, float pitch = 0)
{
    var w = World(at, size, yaw, pitch);
    // In this transposed layout the right-hand matrix acts first, so the cylinder is lowered by
    // half its unit height before it is scaled and placed.
    statics.Add((mesh, mesh.VaoId == cylinder.VaoId ? w * cylinderBase : w, c));
}

const float arena = 140f, half = arena / 2f, block = 10f;
// One unit thick and centred at -0.5, which puts the top of the floor at y = 0.
Static(box, new(0, -0.5f, 0), new(arena, 1, arena), Hex(0x5B6270));
for (var i = -3; i <= 3; i++) Static(box, new(i * 18f, 0.01f, 0), new(0.4f, 0.02f, arena * 0.8f), Hex(0xF4F1E8));
// Its top is at 0.025, just above the stripes' 0.02, so the surfaces do not flicker where they
// cross.
Static(cylinder, new(0, 0.015f, 0), new(16f, 0.02f, 16f), Hex(0xF4F1E8));
// Fourteen blocks a side, with centres from -65 to 65; the offset of half a unit puts the walls'
// inner faces on the floor's edge.
for (var i = 0; i < (int)(arena / block); i++)
{
    var along = -half + block * (i + 0.5f);
    var c = i % 2 == 0 ? Hex(0xE63946) : Hex(0xF1FAEE);
    Static(box, new(along, 1.25f, half + 0.5f), new(block, 2.5f, 1f), c);
    Static(box, new(along, 1.25f, -half - 0.5f), new(block, 2.5f, 1f), c);
    Static(box, new(half + 0.5f, 1.25f, along), new(1f, 2.5f, block), c);
    Static(box, new(-half - 0.5f, 1.25f, along), new(1f, 2.5f, block), c);
}
foreach (var (x, z, yaw) in new[] { (0f, 15f, 0f), (-35f, -20f, 90f), (38f, -7f, -120f) })
    Static(box, new(x, 1.1f, z), new(7f, 0.6f, 10f), Hex(0xFFBE0B), yaw, 14f);
foreach (var (x, z) in new[] { (-25f, 25f), (25f, 25f), (-25f, -25f), (25f, -25f) })
    Static(cylinder, new(x, 2f, z), new(2.4f, 4f, 2.4f), Hex(0x8338EC));
// Stacks of 3, 2 and 1 crates. The shift centres each row: row 0 sits at -1.05, 0 and 1.05, row 1
// at -0.525 and 0.525.
foreach (var (cx, cz) in new[] { (-12f, 30f), (15f, -22f), (30f, 40f) })
    for (var row = 0; row < 3; row++)
        for (var i = 0; i < 3 - row; i++)
            Static(box, new(cx + (i - (2 - row) * 0.5f) * 1.05f, 0.5f + row, cz), Vector3.One, (i + row) % 2 == 0 ? Hex(0xC98B4B) : Hex(0x9C6B3A));
for (var i = 0; i < 4; i++) Static(sphere, new(-45f + i * 30f, 0.8f, 50f - (i % 2) * 95f), new(1.6f), Hex(0xFF006E));
for (var i = 0; i < 8; i++) Static(cylinder, new(-50f + i * 6f, 0.4f, -55f + (i % 2) * 3f), new(0.5f, 0.8f, 0.5f), Hex(0xFB5607));

// One car's parts in its own space: body, cabin, roof, bumpers, stripe, lamps, a roof light and
// four wheels of tyre, hub and spoke.
var parts = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Local, int Paint)>();
void Part(Raylib_cs.Mesh mesh, Vector3 at, Vector3 size, int paint, float roll = 0)
{
    var w = World(at, size, 0, 0, roll);
    parts.Add((mesh, mesh.VaoId == cylinder.VaoId ? w * cylinderBase : w, paint));
}
Part(box, new(0, 0.2f, 0), new(1.9f, 0.55f, 4.1f), 0);
Part(box, new(0, 0.72f, -0.25f), new(1.6f, 0.5f, 2f), 1);
Part(box, new(0, 0.97f, -0.25f), new(1.47f, 0.08f, 1.7f), 0);
Part(box, new(0, 0.03f, 2.13f), new(1.82f, 0.22f, 0.2f), 2);
Part(box, new(0, 0.03f, -2.13f), new(1.82f, 0.22f, 0.2f), 2);
Part(box, new(0, 0.48f, 1.13f), new(0.35f, 0.02f, 1.64f), 2);
Part(box, new(0, 1.07f, -0.25f), new(0.6f, 0.12f, 0.25f), 4);
foreach (var x in new[] { -0.65f, 0.65f })
{
    Part(box, new(x, 0.25f, 2.06f), new(0.38f, 0.16f, 0.05f), 3);
    Part(box, new(x, 0.25f, -2.06f), new(0.38f, 0.14f, 0.05f), 4);
}
foreach (var (x, z) in new[] { (-0.96f, 1.3f), (0.96f, 1.3f), (-0.96f, -1.3f), (0.96f, -1.3f) })
{
    // Half the tyre's 0.36 width, signed to point away from the car, so the hub lies on the outer
    // face and the spoke, 5% further out, shows in front of it. The 90 degree roll turns the
    // cylinder's axis sideways.
    var side = MathF.Sign(x) * 0.18f;
    Part(cylinder, new(x, -0.12f, z), new(0.8f, 0.36f, 0.8f), 5, 90f);
    Part(cylinder, new(x + side, -0.12f, z), new(0.44f, 0.02f, 0.44f), 2, 90f);
    Part(box, new(x + side * 1.05f, -0.12f, z), new(0.02f, 0.48f, 0.08f), 2);
}
Color[] paints = [Hex(0xE8433A), Hex(0x2F8CF0), Hex(0xF5B82E), Hex(0x3DBE6A), Hex(0x9B5DE5), Hex(0xFF7F3F), Hex(0x20C4C4), Hex(0xF15BB5)];
// Indexed by a part's paint number. Entry 0 is not read, because paint 0 takes the car's own
// colour from paints; it keeps the other numbers usable as plain indexes.
Color[] fixedParts = [default, Hex(0x24324F), Hex(0xE8E3D9), Hex(0xFFF4C2), Hex(0xC8102E), Hex(0x23252B)];

var camera = new Camera3D
{
    Position = new Vector3(0, 4f, 50f),
    Target = new Vector3(0, 1f, 40f),
    Up = new Vector3(0f, 1f, 0f),
    FovY = 60f,
    Projection = CameraProjection.Perspective,
};

void Draw(Raylib_cs.Mesh mesh, in Matrix4x4 world, Color c)
{
    if (drawMesh)
    {
        // All parts share one material, so the colour has to be set before each DrawMesh.
        SetColor(material, c);
        Raylib.DrawMesh(mesh, material, world);
        return;
    }
    // The push and pop keep one part's matrix from carrying over into the next.
    Rlgl.PushMatrix();
    if (mesh.VaoId == cylinder.VaoId)
    {
        // The stored world already lowers raylib's cylinder onto its centre.
        Rlgl.MultMatrixf(world);
        Raylib.DrawCylinder(Vector3.Zero, 0.5f, 0.5f, 1f, 24, c);
    }
    else
    {
        Rlgl.MultMatrixf(world);
        if (mesh.VaoId == sphere.VaoId) Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 14, 20, c);
        else Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, c);
    }
    Rlgl.PopMatrix();
}

// Sized up front so the lists need not grow while frames are being timed.
var frameMs = new List<double>(frames);
var drawMs = new List<double>(frames);
var worldMs = new List<double>(frames);
var presentMs = new List<double>(frames);
var clock = Stopwatch.StartNew();
var time = 0f;
for (var frame = 1; frame <= WarmUp + frames && !Raylib.WindowShouldClose(); frame++)
{
    var start = clock.Elapsed.TotalMilliseconds;
    // Time advances by a fixed step per frame, not by the clock, so a given frame shows the same
    // scene on a fast or slow machine.
    time += 1f / 60f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Hex(0xE3F1F7));
    Raylib.BeginMode3D(camera);
    foreach (var (mesh, world, c) in statics)
    {
        Draw(mesh, world, c);
    }
    for (var k = 0; k < cars; k++)
    {
        // Rings of cars around the centre, in front of the camera.
        var ring = k / 16;
        var radius = 14f + ring * 12f;
        // Sixteen cars fill a ring, or fewer share it evenly if that is all there are. Car 17 is
        // in ring 1, at radius 26, turning at 0.35 instead of 0.4 radians a second.
        var angle = k * MathF.Tau / Math.Min(16, cars) + ring * 0.3f + time * (0.4f - ring * 0.05f);
        var at = new Vector3(MathF.Cos(angle) * radius, 0.62f, MathF.Sin(angle) * radius + 10f);
        // Turning by -angle points the nose, +z, along the circle: at angle 0 the car is on the +x
        // side and faces +z, the way it moves.
        var car = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(-angle) * Matrix4x4.CreateTranslation(at));
        foreach (var (mesh, local, paint) in parts)
        {
            Draw(mesh, car * local, paint == 0 ? paints[k % paints.Length] : fixedParts[paint]);
        }
    }
    Raylib.EndMode3D();
    // Read after EndMode3D, which flushes raylib's batch, so submitting the batched shapes counts
    // as world time and not as present time.
    var worldEnd = clock.Elapsed.TotalMilliseconds;
    Raylib.DrawFPS(10, 10);
    if (screenshot != null && frame == WarmUp + frames) Raylib.TakeScreenshot(screenshot);
    Raylib.EndDrawing();
    if (firstFrameOnly)
    {
        Console.WriteLine("first frame: bare");
        break;
    }
    var end = clock.Elapsed.TotalMilliseconds;
    if (frame <= WarmUp) continue;
    frameMs.Add(end - start);
    // No game update runs here, so the draw time is the whole frame.
    drawMs.Add(end - start);
    worldMs.Add(worldEnd - start);
    presentMs.Add(end - worldEnd);
}
Raylib.CloseWindow();

// Nearest-rank percentile on a sorted copy: of 900 samples, 50 picks index 449 and 100 picks 899.
// The list must not be empty, which the count check before the report ensures.
double P(List<double> xs, double pct)
{
    var s = xs.ToArray();
    Array.Sort(s);
    var i = (int)Math.Ceiling(pct / 100.0 * s.Length) - 1;
    return s[Math.Clamp(i, 0, s.Length - 1)];
}
// Must come before the count check, since this mode leaves the loop before storing a timing.
if (firstFrameOnly) return 0;
if (frameMs.Count == 0) return 1;

var inv = CultureInfo.InvariantCulture;
// The invariant culture keeps a decimal point in the figures on any system. The default run counts
// 102 + 13 * 23 = 401 meshes.
Console.WriteLine(string.Create(inv, $"Bench: bare scene ({(drawMesh ? "a DrawMesh per part" : "batched shapes")}), {width}x{height}, {cars} cars, {statics.Count + cars * parts.Count} meshes, {frameMs.Count} frames after {WarmUp} warm-up"));
Console.WriteLine(string.Create(inv, $"  frame ms  p50 {P(frameMs, 50):F2}  p95 {P(frameMs, 95):F2}  p99 {P(frameMs, 99):F2}  max {P(frameMs, 100):F2}"));
Console.WriteLine(string.Create(inv, $"  draw  ms  p50 {P(drawMs, 50):F2}  p95 {P(drawMs, 95):F2}  p99 {P(drawMs, 99):F2}"));
Console.WriteLine(string.Create(inv, $"  p50 ms: world submit {P(worldMs, 50):F2}, present {P(presentMs, 50):F2}"));
return 0;

// The material is passed by value, but Maps is a pointer, so the write reaches the map the
// caller's material uses.
static unsafe void SetColor(Material m, Color c) => m.Maps[0].Color = c;
