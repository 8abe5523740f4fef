using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Sandwing.Desktop;
using Sandwing.Platform;

namespace Sandwing.Bench;

/// <summary>
/// Frame time of the demo and the flight-test worlds run by the game (world update, UI, everything) against a bare
/// raylib loop replaying what a game run of the same scene drew, frame by frame (moving cameras, meshes with their
/// textures and material uniforms, shadow maps, the sea, sky, trails, particles, UI), both without vsync. Both run
/// in one window, in turns of a few frames (bare, game, bare, game...), so a change in the machine's load falls on
/// both alike; every frame of the game advances the world by the same 1/60 s, so the recorded run and the timed
/// one are the same frames, and a slow frame does no more work than a fast one. The game's turns switch the sun's
/// shadows and the sea's shader on and off in alternation. Printed: medians over the turns with the quartiles,
/// where each side's frame time goes, the managed bytes the game allocates per frame (this thread and all
/// threads), and the machine's load. Needs a display (xvfb-run where there is none).
/// </summary>
public sealed class RenderScenario : IScenario
{
    private const int Turn = 8, WarmupTurns = 6, MeasuredTurns = 56;
    private const int Frames = Turn * (WarmupTurns + MeasuredTurns);
    private const float FrameTime = 1f / 60f;

    public string Name => "render";

    public string Run()
    {
        if (!WindowHost.DisplayAvailable()) return "render: no display, run under xvfb-run = n/a";
        string before = Load();
        var lines = new[] { "demo", "flighttest" }.Select(Measure).ToList();
        return $"render: load average {before} at the start, {Load()} at the end\n" + string.Join("\n", lines);
    }

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private sealed class Cpu
    {
        /// <summary>Milliseconds of CPU per frame, per turn: the whole process's (the rasteriser's threads too) and the window thread's.</summary>
        public readonly List<double> cpu = [], mainCpu = [];
    }

    private sealed class Turns
    {
        public readonly List<double> bare = [], on = [], off = [], ratioOn = [], ratioOff = [];
        public readonly Cpu gameOn = new(), gameOff = new(), bareCpu = new();
        public readonly long[] bareTicks = new long[FrameBench.Sections.Length], onTicks = new long[FrameBench.Sections.Length];
        public readonly long[] bareCpuNs = new long[FrameBench.Sections.Length], onCpuNs = new long[FrameBench.Sections.Length];
        public long threadBytes, allBytes;
        public readonly long[] sectionBytes = new long[FrameBench.Sections.Length];
        public int measuredGameFrames;
        public float pathError;
    }

    private static string Measure(string scene)
    {
        var rec = Record(scene);
        var t = Timed(scene, rec);
        var sb = new StringBuilder();
        var shown = rec.frames.Skip(Turn * WarmupTurns).ToList();
        double Avg(Func<RenderRecording.Frame, int> f) => shown.Average(f);
        var first = shown[0].views.Select(v => v.position).ToList();
        var last = shown[^1].views.Select(v => v.position).ToList();
        float moved = first.Zip(last, (a, z) => Vector3.Distance(a, z)).DefaultIfEmpty(0f).Max();
        var textures = shown.SelectMany(f => f.draws).Select(d => d.texture).Where(x => x is not null).Distinct().Count();
        double g = Median(t.on), b = Median(t.bare);
        sb.Append($"{scene}: game {g:0.00} ms / bare raylib {b:0.00} ms per frame = {Median(t.ratioOn):0.00} ");
        sb.Append($"(median of {t.ratioOn.Count} turns of {Turn} frames; quartiles {Q(t.ratioOn, 0.25):0.00}-{Q(t.ratioOn, 0.75):0.00}, ");
        sb.Append($"range {t.ratioOn.Min():0.00}-{t.ratioOn.Max():0.00}; game quartiles {Q(t.on, 0.25):0.00}-{Q(t.on, 0.75):0.00} ms, ");
        sb.Append($"bare {Q(t.bare, 0.25):0.00}-{Q(t.bare, 0.75):0.00} ms)\n");
        sb.Append($"  without shadows and the sea's shader: game {Median(t.off):0.00} ms (quartiles {Q(t.off, 0.25):0.00}-{Q(t.off, 0.75):0.00}), ");
        sb.Append($"{Median(t.ratioOff):0.00} of the bare loop's full look\n");
        sb.Append($"  CPU per frame (load does not stretch it): process game {Median(t.gameOn.cpu):0.00} ms / bare {Median(t.bareCpu.cpu):0.00} ms ");
        sb.Append($"= {Median(t.gameOn.cpu) / Median(t.bareCpu.cpu):0.00}, without the look {Median(t.gameOff.cpu):0.00} ms; ");
        sb.Append($"window thread game {Median(t.gameOn.mainCpu):0.00} ms / bare {Median(t.bareCpu.mainCpu):0.00} ms ");
        sb.Append($"= {Median(t.gameOn.mainCpu) / Median(t.bareCpu.mainCpu):0.00}\n");
        sb.Append($"  allocated per game frame: {t.threadBytes / (double)t.measuredGameFrames:0.#} B on the game's thread, ");
        sb.Append($"{t.allBytes / (double)t.measuredGameFrames:0.#} B on all threads ({t.measuredGameFrames} frames; by section ");
        sb.Append(string.Join(", ", FrameBench.Sections.Select((name, i) => $"{name} {t.sectionBytes[i]} B")) + " in all)\n");
        int onFrames = t.on.Count * Turn, bareFrames = t.bare.Count * Turn;
        sb.Append("  per frame, game (look on) / bare: ");
        sb.Append(string.Join(", ", FrameBench.Sections.Select((name, i) =>
            $"{name} {Ms(t.onTicks[i], onFrames):0.00}/{Ms(t.bareTicks[i], bareFrames):0.00}")));
        sb.Append(" ms\n  window thread's CPU per frame, game (look on) / bare: ");
        sb.Append(string.Join(", ", FrameBench.Sections.Select((name, i) =>
            $"{name} {t.onCpuNs[i] / 1e6 / Math.Max(1, onFrames):0.00}/{t.bareCpuNs[i] / 1e6 / Math.Max(1, bareFrames):0.00}")));
        sb.Append(" ms\n");
        sb.Append($"  drawn by both per frame: {Avg(f => f.views.Count):0.#} cameras (the farthest moved {moved:0} m over the measured frames; ");
        sb.Append($"the timed run's screen camera within {t.pathError:0.000} m of the recorded one), {Avg(f => f.draws.Count):0} mesh renderers ");
        sb.Append($"({Avg(f => f.draws.Count(d => d.casts)):0} casting shadows, {Avg(f => f.draws.Count(d => d.water)):0} sea) with {textures} textures, ");
        sb.Append($"{Avg(f => f.views.Sum(v => v.billboards.Length)):0} particle quads, {Avg(f => f.trails.Count) / 4:0} trail quads, ");
        sb.Append($"{Avg(f => f.quads.Count):0} UI quads, {Avg(f => f.texts.Count):0} text lines");
        return sb.ToString();
    }

    private static double Ms(long ticks, int frames) => frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / frames;

    /// <summary>A game run of the scene, taking what each frame drew; not timed.</summary>
    private static RenderRecording Record(string scene)
    {
        var world = NewScene(scene);
        var rec = new RenderRecording();
        int frames = 0;
        Func<string, float, float>? measure = null;
        WindowHost.Run(world, new WindowRunOptions(null, null, w =>
        {
            Hold.Apply(w.Input);
            // The frame drawn before this update; the first update has drawn nothing yet.
            if (frames++ == 0) return true;
            var fonts = w.GetService<IFontMetrics>() as FontSet ?? throw new InvalidOperationException("the window host set no font atlas");
            measure ??= (line, px) => fonts.MeasureLine(line, px);
            rec.Take(w, measure);
            return rec.frames.Count < Frames;
        }, VSync: false, Bench: new FrameBench { frameTime = FrameTime }));
        return rec;
    }

    /// <summary>
    /// The game run of the scene with the bare loop's turns between its own: before the game draws frames
    /// k..k+9, the bare loop draws the recorded k..k+9.
    /// </summary>
    private static Turns Timed(string scene, RenderRecording rec)
    {
        var world = NewScene(scene);
        var bench = new FrameBench { frameTime = FrameTime, threadClock = CpuClock.Thread };
        var t = new Turns();
        BareReplay? bare = null;
        int frame = 0;
        long ticks0 = 0, thread0 = 0, all0 = 0, cpu0 = 0, mainCpu0 = 0;
        var onTicks0 = new long[bench.ticks.Length];
        var bytes0 = new long[bench.bytes.Length];
        var onCpu0 = new long[bench.cpu.Length];
        var gameMs = new double[Frames / Turn];
        var bareMs = new double[Frames / Turn];
        WindowHost.Run(world, new WindowRunOptions(null, null, w =>
        {
            Hold.Apply(w.Input);
            if (frame % Turn != 0)
            {
                // The state the game's last frame drew, against what the recorded run drew there.
                t.pathError = MathF.Max(t.pathError, PathError(w, rec.frames[frame - 1]));
                frame++;
                return true;
            }
            // The game's turn that just ended; its bytes first, before the bench makes any of its own.
            int done = frame / Turn - 1;
            if (done >= 0)
            {
                long thread = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(true);
                long cpu = CpuClock.Process(), mainCpu = CpuClock.Thread();
                t.pathError = MathF.Max(t.pathError, PathError(w, rec.frames[frame - 1]));
                gameMs[done] = (Sum(bench.ticks) - ticks0) * 1000.0 / Stopwatch.Frequency / Turn;
                if (done >= WarmupTurns)
                {
                    t.threadBytes += thread - thread0;
                    t.allBytes += all - all0;
                    t.measuredGameFrames += Turn;
                    var side = Look(done) ? t.gameOn : t.gameOff;
                    side.cpu.Add((cpu - cpu0) / 1e6 / Turn);
                    side.mainCpu.Add((mainCpu - mainCpu0) / 1e6 / Turn);
                    for (int i = 0; i < bytes0.Length; i++) t.sectionBytes[i] += bench.bytes[i] - bytes0[i];
                    if (Look(done))
                        for (int i = 0; i < onTicks0.Length; i++)
                        {
                            t.onTicks[i] += bench.ticks[i] - onTicks0[i];
                            t.onCpuNs[i] += bench.cpu[i] - onCpu0[i];
                        }
                }
            }
            // Bare turns sit next to the game's turn of the same frames, in the order b0 g0 g1 b1 b2 g2 g3 b3...,
            // so a load that rises or falls through a pair weighs on both sides alike.
            if (done >= 0 && done % 2 == 1) BareTurn(done);
            if (frame == Frames)
            {
                bare?.Dispose();
                for (int c = WarmupTurns; c < Frames / Turn; c++)
                {
                    (Look(c) ? t.on : t.off).Add(gameMs[c]);
                    (Look(c) ? t.ratioOn : t.ratioOff).Add(gameMs[c] / bareMs[c]);
                    t.bare.Add(bareMs[c]);
                }
                return false;
            }
            int next = done + 1;
            if (next % 2 == 0) BareTurn(next);
            bench.shadows = bench.sea = Look(next);
            Array.Copy(bench.ticks, onTicks0, onTicks0.Length);
            Array.Copy(bench.bytes, bytes0, bytes0.Length);
            Array.Copy(bench.cpu, onCpu0, onCpu0.Length);
            ticks0 = Sum(bench.ticks);
            cpu0 = CpuClock.Process();
            mainCpu0 = CpuClock.Thread();
            thread0 = GC.GetAllocatedBytesForCurrentThread();
            all0 = GC.GetTotalAllocatedBytes(true);
            frame++;
            return true;

            void BareTurn(int c)
            {
                bare ??= new BareReplay(w.Log, rec);
                var bareTicks0 = (long[])bare.ticks.Clone();
                var bareCpu0 = (long[])bare.cpu.Clone();
                long c0 = CpuClock.Process(), m0 = CpuClock.Thread();
                long s0 = Stopwatch.GetTimestamp();
                for (int k = c * Turn; k < (c + 1) * Turn; k++) bare.Frame(k);
                bareMs[c] = (Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency / Turn;
                if (c < WarmupTurns) return;
                t.bareCpu.cpu.Add((CpuClock.Process() - c0) / 1e6 / Turn);
                t.bareCpu.mainCpu.Add((CpuClock.Thread() - m0) / 1e6 / Turn);
                for (int i = 0; i < bareTicks0.Length; i++)
                {
                    t.bareTicks[i] += bare.ticks[i] - bareTicks0[i];
                    t.bareCpuNs[i] += bare.cpu[i] - bareCpu0[i];
                }
            }
        }, VSync: false, Bench: bench));
        return t;
    }

    /// <summary>The game's turns in pairs: two with the sun's shadows and the sea's shader, two without.</summary>
    private static bool Look(int turn) => turn / 2 % 2 == 0;

    private static long Sum(long[] xs)
    {
        long s = 0;
        foreach (var x in xs) s += x;
        return s;
    }

    /// <summary>How far the world's screen camera is from where the recorded frame had it.</summary>
    private static float PathError(World w, RenderRecording.Frame f)
    {
        var cams = w.Registry<Camera>();
        float worst = 0;
        int seen = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].targetTexture is not null) continue;
            var pos = cams[i].transform.position;
            float best = float.MaxValue;
            foreach (var v in f.views)
                if (v.target is null) best = MathF.Min(best, Vector3.Distance(v.position, pos));
            worst = MathF.Max(worst, best);
            seen++;
        }
        return seen == 0 ? 0 : worst;
    }

    private static double Median(List<double> xs) => Q(xs, 0.5);

    private static double Q(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        double at = q * (s.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    /// <summary>Full throttle and a little stick on every frame of every run, so the view moves as it does in play.</summary>
    private static readonly InputHold Hold = new()
    {
        axes = { ["throttle"] = 1f, ["Vertical"] = 0.3f, ["Horizontal"] = 0.2f },
    };

    private static World NewScene(string scene)
    {
        var world = new World();
        Launcher.RegisterGame(world);
        world.Scenes.LoadScene(scene);
        return world;
    }
}

/// <summary>CPU time used so far, in nanoseconds: the process's (all threads) and the calling thread's.</summary>
internal static partial class CpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    private const int ProcessClock = 2, ThreadClock = 3;

    public static long Process() => Read(ProcessClock);
    public static long Thread() => Read(ThreadClock);

    private static long Read(int clock) => OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.sec * 1_000_000_000 + t.nsec : 0;
}
