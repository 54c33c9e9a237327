using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ringfall.Tests.Window;

/// <summary>
/// The built desktop program run as a process (the tests never reference it), with the means to drive its
/// window through xdotool and to read the screenshots it writes every few frames.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public const int ViewWidth = 540;
    public const int ViewHeight = 960;

    private static readonly object s_buildGate = new();
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private GameProcess(Process process, string shots)
    {
        _process = process;
        ShotsDir = shots;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string ShotsDir { get; }

    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the game (the built one, or the copy at <paramref name="dll"/>); <paramref name="environment"/>
    /// entries with a null value are removed.</summary>
    public static GameProcess Start(string workDir, IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? dll = null)
    {
        dll ??= BuiltGame();
        var shots = Path.Combine(workDir, "shots");
        // A suite started in the background (or under nohup) hands its ignored signals down to every child; the
        // game is started with the stop signals at their defaults, as a player's terminal starts it.
        bool linux = OperatingSystem.IsLinux();
        var psi = new ProcessStartInfo(linux ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (linux)
        {
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return new GameProcess(Process.Start(psi)!, shots);
    }

    /// <summary>Sends a signal by name ("TERM", "INT") to the game, as a desktop logout or Ctrl+C would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -s {name} failed with {kill.ExitCode}");
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the redirected output
        return true;
    }

    /// <summary>The score in the closing summary line ("summary: ... score=S ..."), or null.</summary>
    public int? SummaryScore()
    {
        foreach (var line in Stdout.Split('\n'))
        {
            if (!line.StartsWith("summary:", StringComparison.Ordinal)) continue;
            foreach (var part in line.Split(' '))
                if (part.StartsWith("score=", StringComparison.Ordinal) && int.TryParse(part.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return s;
        }
        return null;
    }

    // ------------------------------------------------------------ the window

    /// <summary>The game's window id, waiting for it to appear.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException("the game exited before its window appeared: " + Stderr);
            var (code, output) = Xdotool("search", "--name", "^Ringfall$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && id is not null) return id;
            Thread.Sleep(200);
        }
        throw new TimeoutException("no Ringfall window appeared; stderr: " + Stderr);
    }

    /// <summary>Window pixel of a logical pixel, through the letterbox the window scales the view into.</summary>
    public static (int X, int Y) ToWindow(string window, float logicalX, float logicalY)
    {
        var (_, geometry) = Xdotool("getwindowgeometry", "--shell", window);
        int w = ViewWidth, h = ViewHeight;
        foreach (var line in geometry.Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
        }
        float scale = MathF.Min(w / (float)ViewWidth, h / (float)ViewHeight);
        float ox = (w - ViewWidth * scale) / 2f, oy = (h - ViewHeight * scale) / 2f;
        return ((int)(ox + logicalX * scale), (int)(oy + logicalY * scale));
    }

    /// <summary>Moves the pointer to a logical pixel and holds the left button for that long (two frames at least).</summary>
    public static void Press(string window, float logicalX, float logicalY, TimeSpan hold)
    {
        var (x, y) = ToWindow(window, logicalX, logicalY);
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Thread.Sleep(hold);
        Xdotool("mouseup", "1");
    }

    /// <summary>A click of 4 ms at a logical pixel: press and release both fall between two frames.</summary>
    public static void QuickClick(string window, float logicalX, float logicalY)
    {
        var (x, y) = ToWindow(window, logicalX, logicalY);
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1", "sleep", "0.004", "mouseup", "1");
    }

    /// <summary>A key pressed and let go at once (xdotool's "key").</summary>
    public static void Key(string window, string key)
    {
        Xdotool("windowfocus", window);
        Xdotool("key", key);
    }

    public static void HoldKey(string window, string key, TimeSpan hold)
    {
        Xdotool("windowfocus", window);
        Xdotool("keydown", key);
        Thread.Sleep(hold);
        Xdotool("keyup", key);
    }

    public static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        return (p.ExitCode, output);
    }

    // ------------------------------------------------------------ screenshots

    /// <summary>The newest screenshot and its frame number, or (-1, null) before the first.</summary>
    public (long Frame, string? Path) NewestShot()
    {
        long best = -1;
        string? path = null;
        if (!Directory.Exists(ShotsDir)) return (best, path);
        foreach (var f in Directory.EnumerateFiles(ShotsDir, "frame-*.png"))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(f);
            if (name.EndsWith(".part", StringComparison.Ordinal)) continue;
            if (long.TryParse(name.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n > best) (best, path) = (n, f);
        }
        return (best, path);
    }

    /// <summary>The first screenshot of a frame later than <paramref name="frame"/>, waiting for it.</summary>
    public (long Frame, PngImage Image) ShotAfter(long frame, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var (n, path) = NewestShot();
            if (n > frame && path is not null) return (n, PngImage.Read(path));
            if (_process.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no screenshot after frame {frame}; stderr: {Stderr}");
    }

    // ------------------------------------------------------------ the build

    private static string? s_builtDll;

    /// <summary>
    /// The program of the configuration these tests were built in, built from the current tree once per test
    /// run. The build's own up-to-date checks cover every input (sources, content, assets, project files), so
    /// no change anywhere can leave the window tests running an old program.
    /// </summary>
    public static string BuiltGame()
    {
        lock (s_buildGate)
        {
            if (s_builtDll is not null) return s_builtDll;
            var root = RepoRoot();
            string config = AppContext.BaseDirectory.Contains($"{System.IO.Path.DirectorySeparatorChar}Release{System.IO.Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var project = System.IO.Path.Combine(root, "src", "Ringfall.Desktop");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "build", project, "-c", config, "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd() + stderr.Result;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("building the game failed:\n" + output);
            s_builtDll = System.IO.Path.Combine(project, "bin", config, "net10.0", "Ringfall.dll");
            return s_builtDll;
        }
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Ringfall.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Ringfall.slnx not found above " + AppContext.BaseDirectory);
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = System.IO.Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
