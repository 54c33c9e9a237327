#:project ../src/Ringfall.Platform/Ringfall.Platform.csproj
// Draws the game's icon (a turning tower of rings with the ball above it) at every size the desktops ask
// for, and packs the Windows .ico and the macOS .icns from the same pictures:
//
//   dotnet run tools/make-icons.cs [FOLDER]      # default packaging/icons/
//
// Every size is drawn from the shapes below, not scaled from a big picture, so the small ones stay crisp.
// The output depends only on this file: run it again after changing the art and commit what it writes.
using System.Buffers.Binary;
using Ringfall.Platform.Imaging;

string outDir = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "packaging", "icons");
Directory.CreateDirectory(outDir);

int[] pngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
var pngs = new Dictionary<int, byte[]>();
foreach (int size in pngSizes.Append(1024))
{
    pngs[size] = PngEncoder.EncodeRgba32(size, size, IconArt.Draw(size));
    if (pngSizes.Contains(size)) File.WriteAllBytes(Path.Combine(outDir, $"ringfall-{size}.png"), pngs[size]);
}
File.WriteAllBytes(Path.Combine(outDir, "ringfall.ico"), IconFiles.Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s]))));
// The icns types name a size in points and a pixel density: 16@2x is the 32-pixel picture, and so on.
File.WriteAllBytes(Path.Combine(outDir, "ringfall.icns"), IconFiles.Icns(new (string, byte[])[]
{
    ("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]), ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512]),
    ("ic11", pngs[32]), ("ic12", pngs[64]), ("ic13", pngs[256]), ("ic14", pngs[512]), ("ic10", pngs[1024]),
}));
Console.WriteLine($"icons written to {outDir}");

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ringfall.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run this from inside the repository, or name the output folder");
}

/// <summary>The icon as shapes in a unit square (y down), each sampled many times per pixel.</summary>
static class IconArt
{
    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Hex(uint v) => new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        public Rgb Times(float k) => new(R * k, G * k, B * k);
        public static Rgb Mix(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    // The game's own colours: the menu's sky, the blue skin's rings, a deadly segment, the pole and the ball.
    private static readonly Rgb SkyTop = Rgb.Hex(0x5F63CF), SkyBottom = Rgb.Hex(0xC89BDD);
    private static readonly Rgb Ring = Rgb.Hex(0x2F6EDB), Deadly = Rgb.Hex(0x20223F);
    private static readonly Rgb Pole = Rgb.Hex(0xD4D2CF), Ball = Rgb.Hex(0xF0386B), Shadow = Rgb.Hex(0x102050);

    // Tile, tower and ball, in units of the icon's width. The rings are seen from a little above.
    private const float Margin = 0.04f, Corner = 0.2f;
    private const float Cx = 0.5f, Tilt = 0.36f;
    private const float OuterR = 0.37f, InnerR = 0.125f, PoleR = 0.115f, PoleTop = 0.19f;
    private const float FirstRing = 0.5f, RingGap = 0.135f, RingDepth = 0.065f;
    private const int Rings = 4;
    private const float BallX = 0.6f, BallY = 0.31f, BallR = 0.095f;
    // The deadly segment of the top ring, as an angle range seen from above (0 = right, turning towards the viewer).
    private const float DeadlyFrom = 0.6f * MathF.PI, DeadlyTo = 0.9f * MathF.PI;

    /// <summary>RGBA bytes, top row first, with the corners outside the tile transparent.</summary>
    public static byte[] Draw(int size)
    {
        // Small icons need more samples for the same smoothness of their few edge pixels.
        int n = size <= 32 ? 16 : size <= 128 ? 8 : 4;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float x = (px + (sx + 0.5f) / n) / size, y = (py + (sy + 0.5f) / n) / size;
                        if (!InsideTile(x, y)) continue;
                        var c = Shade(x, y);
                        r += c.R; g += c.G; b += c.B; a += 1f;
                    }
                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    // Colours are averaged over the covered samples only, so the tile's edge does not darken.
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / (n * n));
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static bool InsideTile(float x, float y)
    {
        float lo = Margin + Corner, hi = 1f - Margin - Corner;
        float dx = MathF.Max(0f, MathF.Max(lo - x, x - hi)), dy = MathF.Max(0f, MathF.Max(lo - y, y - hi));
        return x >= Margin && x <= 1f - Margin && y >= Margin && y <= 1f - Margin && dx * dx + dy * dy <= Corner * Corner;
    }

    // Painter's order: sky, then each ring from the lowest up with the stretch of pole that stands on it, then the ball.
    private static Rgb Shade(float x, float y)
    {
        float t = (y - Margin) / (1f - 2f * Margin);
        var c = Rgb.Mix(SkyTop, SkyBottom, t);
        for (int k = Rings - 1; k >= 0; k--)
        {
            float top = FirstRing + k * RingGap;
            if (RingAt(x, y, top, k == 0) is { } ring) c = ring;
            if (PoleAt(x, y, top) is { } pole) c = pole;
        }
        if (BallShadowAt(x, y)) c = Rgb.Mix(c, Shadow, 0.35f);
        if (BallAt(x, y) is { } ball) c = ball;
        return c;
    }

    // A ring: its top face (an elliptic band around the hole) and the front of its side below the outer edge.
    private static Rgb? RingAt(float x, float y, float top, bool withDeadly)
    {
        float dx = (x - Cx) / OuterR;
        if (MathF.Abs(dx) > 1f) return null;
        float front = MathF.Sqrt(1f - dx * dx) * OuterR * Tilt;
        float ex = x - Cx, ey = (y - top) / Tilt;
        float rr = ex * ex + ey * ey;
        bool deadly = withDeadly && InDeadly(ex, MathF.Sqrt(1f - dx * dx) * OuterR);
        if (rr <= OuterR * OuterR && rr >= InnerR * InnerR)
        {
            bool dead = withDeadly && InDeadly(ex, ey);
            // The face takes light from the upper left; the far side is a touch darker.
            float light = 1.02f - 0.18f * (ey / OuterR) - 0.1f * (ex / OuterR);
            return (dead ? Deadly : Ring).Times(Math.Clamp(light, 0.75f, 1.15f));
        }
        if (y > top + front && y <= top + front + RingDepth)
        {
            // Rounded side: brightest facing the viewer, darker where it turns away.
            float shade = 0.55f + 0.2f * MathF.Sqrt(1f - dx * dx) - 0.08f * dx;
            return (deadly ? Deadly : Ring).Times(shade);
        }
        return null;
    }

    private static bool InDeadly(float ex, float ey)
    {
        float angle = MathF.Atan2(ey, ex);
        return angle >= DeadlyFrom && angle <= DeadlyTo;
    }

    // The pole above one ring: it hides the back of that ring's face, up to the cap at the top of the tower.
    private static Rgb? PoleAt(float x, float y, float ringTop)
    {
        float dx = (x - Cx) / PoleR;
        if (MathF.Abs(dx) > 1f) return null;
        float arc = MathF.Sqrt(1f - dx * dx) * PoleR * Tilt;
        if (y > ringTop + arc) return null;
        float ey = (y - PoleTop) / Tilt;
        if (dx * dx * PoleR * PoleR + ey * ey <= PoleR * PoleR) return Pole.Times(1.06f - 0.05f * dx);
        if (y < PoleTop) return null;
        return Pole.Times(0.98f - 0.22f * dx - 0.12f * dx * dx);
    }

    private static bool BallShadowAt(float x, float y)
    {
        float ex = (x - BallX) / (BallR * 0.95f), ey = (y - (FirstRing + 0.085f)) / (BallR * 0.95f * Tilt);
        return ex * ex + ey * ey <= 1f && PoleAt(x, y, FirstRing) is null;
    }

    private static Rgb? BallAt(float x, float y)
    {
        float ex = (x - BallX) / BallR, ey = (y - BallY) / BallR;
        float d = ex * ex + ey * ey;
        if (d > 1f) return null;
        // A soft highlight towards the upper left and a darker rim.
        float hx = ex + 0.38f, hy = ey + 0.42f;
        float glow = MathF.Max(0f, 1f - (hx * hx + hy * hy) * 1.6f);
        var c = Ball.Times(0.78f + 0.25f * MathF.Sqrt(1f - d));
        return Rgb.Mix(c, new Rgb(1f, 0.92f, 0.95f), glow * 0.7f);
    }
}

/// <summary>The icon containers: both hold PNG pictures, one per size.</summary>
static class IconFiles
{
    /// <summary>A Windows icon: a directory of sizes, then the PNG data of each.</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0);          // reserved
        w.Write((ushort)1);          // an icon, not a cursor
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);        // no palette
            w.Write((byte)0);
            w.Write((ushort)1);      // colour planes
            w.Write((ushort)32);     // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>A macOS icon family: a big-endian length after the magic, then type, length and data per picture.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            for (int i = 0; i < 4; i++) file[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }
        return file;
    }
}
