/*
 * Feeds randomly damaged navigation tiles to the navigation manager and counts what it accepts,
 * refuses or dies on. Run splits the tile numbers into batches and its worker threads launch this
 * same program as child processes, one batch each. A child rebuilds each mutant from the seed and
 * the tile number, loads it, queries it if accepted, and reports in lines of text on standard
 * output. RunChild parses those lines, so the words and field order written by Child must match
 * its switch. The last tile line seen tells the parent where a dead child stopped.
 */
using System.Buffers.Binary;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Corvane.GameWorld;
using Engine;

namespace Corvane.Bench;

/// <summary>
/// Not a BenchmarkDotNet case: the navigation shim against mutated tiles. The tiles the project
/// bakes (the strip, the L, the strip with an off-mesh connection, and the L beside a second tile)
/// are mutated at random (bits, bytes, counts with or without their sections, polygons, detail
/// meshes, tree nodes, connections, floats), each handed to <see cref="NavmeshManager.NavFinish"/>
/// as the resource manager hands a loaded asset, then queried with the manager's nearest point,
/// probe and path. The tiles run in child processes, a few at a time: a crash or a hang is the
/// child's exit code, counted with its tile, and the run goes on from the next tile. Prints the
/// tiles, the accepted and refused ones (by fault), the crashes, hangs and the time.
/// Options: --tiles N (100000), --seed S (1), --jobs J (3 children at a time), --batch B (tiles a child).
/// Run: dotnet run -c Release --project bench -- navfuzz
/// One tile again: dotnet run -c Release --project bench -- navfuzz-child SEED TILE 1
/// </summary>
public static class NavFuzzMeasure
{
    /// <summary>
    /// First argument of a child's command line. Child reads the seed from args[0], so the caller
    /// must strip this word before passing the arguments on.
    /// </summary>
    public const string kChild = "navfuzz-child";
    /// <summary>
    /// Longest silence allowed between two output lines, not a limit on the whole child. As a line
    /// precedes each tile, it bounds the time spent on one tile, start-up included for the first.
    /// </summary>
    private const int kHangMs = 30_000;

    public static void Run(string[] args)
    {
        var tiles = Option(args, "--tiles", 100_000);
        var seed = Option(args, "--seed", 1);
        var jobs = Math.Clamp(Option(args, "--jobs", 3), 1, 8);
        var batch = Math.Max(1, Option(args, "--batch", 5_000));

        var work = new Queue<(long from, long count)>();
        // With 12000 tiles and batches of 5000 the queue holds (0, 5000), (5000, 5000) and (10000,
        // 2000). Zero or fewer tiles leave it empty and the workers return at once.
        for (long at = 0; at < tiles; at += batch) work.Enqueue((at, Math.Min(batch, tiles - at)));
        long accepted = 0, refused = 0, done = 0, queries = 0, probes = 0, paths = 0;
        var faults = new Dictionary<string, long>(StringComparer.Ordinal);
        var crashes = new List<string>();
        var clock = Stopwatch.StartNew();

        // The lock on the queue also guards the totals, the fault table and the crash list. The
        // child runs outside it, otherwise the jobs would run one after another. A worker may
        // leave while another still puts work back; nothing is lost, because the one that put it
        // back loops and takes from the queue itself.
        void Worker()
        {
            while (true)
            {
                (long from, long count) next;
                lock (work)
                {
                    if (work.Count == 0) return;
                    next = work.Dequeue();
                }

                var child = RunChild(seed, next.from, next.count);
                lock (work)
                {
                    accepted += child.accepted;
                    refused += child.refused;
                    queries += child.queries;
                    probes += child.probes;
                    paths += child.paths;
                    done += child.reached;
                    foreach (var (fault, n) in child.faults) faults[fault] = faults.GetValueOrDefault(fault) + n;
                    if (child.exit == 0) continue;
                    // The tile it was on when it died; the rest of its batch goes back in the queue.
                    var at = child.last < 0 ? next.from : child.last;
                    crashes.Add($"tile {at}: {(child.exit < 0 ? "no progress for " + kHangMs / 1000 + " s" : "exit code " + child.exit)}{child.error}");
                    // The reached count leaves out the tile the child died on, so it is added
                    // here. For batch (5000, 5000) dying on 7200: 2200 reached, plus this one, and
                    // (7201, 2799) goes back, which again makes 5000.
                    done++;
                    if (at + 1 < next.from + next.count) work.Enqueue((at + 1, next.from + next.count - at - 1));
                }
            }
        }

        var threads = Enumerable.Range(0, jobs).Select(_ => new Thread(Worker)).ToList();
        threads.ForEach(t => t.Start());
        // The totals are read without the lock below, which is sound only once the workers have
        // ended.
        threads.ForEach(t => t.Join());
        clock.Stop();

        Console.WriteLine($"navfuzz: seed {seed}, {done} tiles in {clock.Elapsed.TotalSeconds:0.0} s ({jobs} children at a time, {batch} tiles a child)");
        Console.WriteLine($"  accepted {accepted}, refused {refused}, crashes or hangs {crashes.Count} (accepted and refused count the children that finished)");
        Console.WriteLine($"  on the accepted: {queries} query points, each a nearest point, a probe ({probes} hit) and a path ({paths} not empty)");
        foreach (var (fault, n) in faults.OrderByDescending(f => f.Value)) Console.WriteLine($"  {n,8}  {fault}");
        foreach (var c in crashes) Console.WriteLine("  CRASH " + c);
        Console.WriteLine($"  replay one: dotnet run -c Release --project bench -- {kChild} {seed} TILE 1");
    }

    /// <summary>
    /// A missing option, or one that is the last argument with no value after it, gives the
    /// fallback; a value that is not an integer throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// An exit of -1 stands for a hang, and last is -1 when no tile line arrived. The accepted,
    /// refused and query counts come from the closing done line, so they stay zero for a child that
    /// died before it.
    /// </summary>
    private sealed record ChildResult(int exit, long last, long reached, long accepted, long refused, long queries, long probes, long paths,
        List<(string, long)> faults, string error);

    private static ChildResult RunChild(int seed, long from, long count)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the program was started through the dotnet host, the process path is the host
        // itself, which needs to be told which assembly to execute. A native launcher is simply
        // started again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(NavFuzzMeasure).Assembly.Location);
        }

        foreach (var a in new[] { kChild, seed.ToString(CultureInfo.InvariantCulture), from.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Read in the background, so a child that writes a lot of errors cannot block on a full
        // pipe while the parent waits for its standard output.
        var error = child.StandardError.ReadToEndAsync();
        long last = -1, reached = 0, accepted = 0, refused = 0, queries = 0, probes = 0, paths = 0;
        var faults = new List<(string, long)>();
        var lines = new System.Collections.Concurrent.BlockingCollection<string?>();
        // ReadLine has no timeout, so a thread of its own moves the lines into a collection that
        // can be waited on with one. The null it adds last marks the end of the output.
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } l) lines.Add(l);
            lines.Add(null);
        });
        reader.Start();
        var hung = false;
        while (true)
        {
            if (!lines.TryTake(out var line, kHangMs))
            {
                hung = true;
                child.Kill();
                break;
            }

            if (line == null) break;
            // At most three parts, so the third keeps its spaces: a fault line with count 12
            // yields the word, the number and the whole fault text.
            var parts = line.Split(' ', 3);
            switch (parts[0])
            {
                case "tile":
                    last = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "done":
                    reached = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    // The five numbers after the tile count, in the order in which Child prints
                    // them.
                    var n = parts[2].Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    (accepted, refused, queries, probes, paths) = (n[0], n[1], n[2], n[3], n[4]);
                    break;
                case "fault":
                    faults.Add((parts[2], long.Parse(parts[1], CultureInfo.InvariantCulture)));
                    break;
                case "harness":
                    // A mutator failure is listed among the faults under its own prefix, one per
                    // line, so it is not mistaken for a refusal by the navigation code.
                    faults.Add(("(mutator failed) " + parts[2], 1));
                    break;
            }
        }

        // The exit code can be read only after the process has ended, also after a kill; joining
        // the reader then lets its thread finish before the child object is disposed.
        child.WaitForExit();
        reader.Join();
        var exit = hung ? -1 : child.ExitCode;
        // A child that dies reached the tiles before the one it died on.
        if (exit != 0) reached = last < 0 ? 0 : last - from;
        // Waits for the error stream to close. Only its first line goes into the crash report.
        var tail = error.Result.Trim();
        return new ChildResult(exit, last, reached, accepted, refused, queries, probes, paths, faults, tail.Length == 0 ? "" : " (" + tail.Split('\n')[0] + ")");
    }

    // ---- the child ----

    private sealed class FaultCounter : ILogSink
    {
        public readonly Dictionary<string, long> faults = new(StringComparer.Ordinal);

        public void Write(LogType type, string message, string stackTrace)
        {
            if (type != LogType.Error) return;
            // "[Nav] tile 1 of the navigation mesh is refused: <fault>" counts by its fault.
            var at = message.IndexOf(": ", StringComparison.Ordinal);
            // The tile number is cut off so that the same fault in different tiles shares one
            // count. An error of another shape is counted under its full text.
            var key = message.StartsWith("[Nav] tile ", StringComparison.Ordinal) && at > 0 ? message[(at + 2)..] : message;
            faults[key] = faults.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>
    /// Expects seed, first tile and tile count, in that order. Running it with a count of 1 replays
    /// a single tile in the same way as inside a batch, because a mutant depends on the seed and
    /// its number alone.
    /// </summary>
    public static void Child(string[] args)
    {
        var seed = int.Parse(args[0], CultureInfo.InvariantCulture);
        var from = long.Parse(args[1], CultureInfo.InvariantCulture);
        var count = long.Parse(args[2], CultureInfo.InvariantCulture);
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Debug.SetMainThread();
        var counter = new FaultCounter();
        Debug.AddSink(counter);
        var sources = Sources();
        var nav = NavmeshManager.Instance;
        var stdout = Console.Out;
        long accepted = 0, refused = 0;
        for (var i = from; i < from + count; i++)
        {
            // Written before the mutant is even made. The console writer flushes each line, so the
            // parent knows the tile even if the process dies in the middle of it.
            stdout.WriteLine("tile " + i.ToString(CultureInfo.InvariantCulture));
            NavMeshSerializer serializer;
            List<Vector3> points;
            try
            {
                (serializer, points) = Mutant(sources, seed, i);
            }
            catch (Exception e)
            {
                // The mutator's own fault, not the shim's: said, and the tile skipped.
                stdout.WriteLine($"harness {i} {e.GetType().Name}: {e.Message}");
                // A skipped tile is still part of the count in the done line but is neither
                // accepted nor refused, so those two can add up to less.
                continue;
            }

            nav.NavFinish("fuzz", new NavmeshVOData { serializer = serializer });
            // The verdict is whether the manager holds a query after loading; the reason for a
            // refusal reaches the report only through the error log and its counter.
            if (nav.hasQuery)
            {
                accepted++;
                Query(nav, points);
            }
            else
            {
                refused++;
            }

            // Tears the tile down, accepted or not, before the next one is loaded.
            nav.DestroyNavRes();
        }

        stdout.WriteLine($"done {count} {accepted} {refused} {s_Queries} {s_Probes} {s_Paths}");
        foreach (var (fault, n) in counter.faults) stdout.WriteLine($"fault {n} {fault}");
    }

    /// <summary>
    /// Summed over the accepted tiles of this process and printed once at the end. They are not
    /// reset, as a child handles one batch.
    /// </summary>
    private static long s_Queries, s_Probes, s_Paths;

    private static void Query(NavmeshManager nav, List<Vector3> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            nav.FindNearestPt(p);
            // The probe starts 20 units above the point, and a zero vector counts as a miss.
            if (nav.RayCastHitNavmesh(p + new Vector3(0, 20, 0)) != Vector3.zero) s_Probes++;
            // The path's end is picked by a fixed stride, so it needs no random draw. With 11
            // points, point 0 goes to point 3, point 1 to point 10, and point 5 to itself, since
            // 38 % 11 is 5.
            if (nav.GeneratePath(p, points[(i * 7 + 3) % points.Count]).Count > 0) s_Paths++;
            s_Queries++;
        }
    }

    // ---- the tiles ----

    private sealed record Source(NavMeshSerializer baked, byte[] tile, byte[]? beside);

    private static readonly float[] s_Strip = { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2 };
    private static readonly int[] s_StripTris = { 0, 2, 1, 0, 3, 2 };
    /// <summary>An L-shaped floor: two 10 × 2 and 2 × 8 strips meeting at a corner.</summary>
    internal static readonly float[] s_L = { 0, 0, 0, 10, 0, 0, 10, 0, 2, 0, 0, 2, 8, 0, 2, 10, 0, 2, 10, 0, 10, 8, 0, 10 };
    internal static readonly int[] s_LTris = { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 };

    /// <summary>
    /// A mutant picks its source by position in this list, so adding or reordering entries changes
    /// what a given seed and tile number produce.
    /// </summary>
    private static List<Source> Sources()
    {
        NavMeshSerializer Bake(float[] v, int[] t)
        {
            using var mesh = NavMesh.BakeSingleTile(v, t) ?? throw new InvalidOperationException("the bake gave no mesh");
            return new NavMeshSerializer(mesh);
        }

        var strip = Bake(s_Strip, s_StripTris);
        var l = Bake(s_L, s_LTris);
        // Single demands exactly one non-null tile, so a bake that gave none or several stops the
        // child here.
        var stripTile = strip.NavMeshBuilders.Single(b => b != null)!;
        var lTile = l.NavMeshBuilders.Single(b => b != null)!;
        return new List<Source>
        {
            new(strip, stripTile, null),
            new(l, lTile, null),
            new(strip, WithConnection(stripTile), null),
            new(l, lTile, lTile),   // the mutant as a second tile: beside the L, or over it in another layer
        };
    }

    // Header fields: counts from byte 24 (polygons, vertices, links, detail meshes, detail vertices,
    // detail triangles, tree nodes, connections), floats from byte 60.
    private const int kHeader = 100;
    /// <summary>
    /// Byte offset of each section's count, listed in the order of the sections in the data, which
    /// is not the header's order: vertices come first although their count is at 28, after that of
    /// the polygons at 24. The item sizes and the section constants below use the same order and
    /// must change together.
    /// </summary>
    private static readonly int[] s_CountAt = { 28, 24, 32, 36, 40, 44, 48, 52 };
    private static readonly int[] s_ItemSize = { 12, 32, 12, 12, 12, 4, 16, 36 };
    private const int kVerts = 0, kPolys = 1, kLinks = 2, kDetail = 3, kDetailVerts = 4, kDetailTris = 5, kTree = 6, kCons = 7;

    private static int Int(byte[] d, int at) => BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at));
    private static void SetInt(byte[] d, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(at), v);
    private static void SetFloat(byte[] d, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(at), v);
    private static float Float(byte[] d, int at) => BinaryPrimitives.ReadSingleLittleEndian(d.AsSpan(at));

    /// <summary>Where each section starts by the header's counts (as the library lays them out); -1 past the data.</summary>
    private static int[] Starts(byte[] d)
    {
        // Eight section starts plus the end of the last section, so the size of section p is
        // starts[p + 1] - starts[p] when neither is -1.
        var starts = new int[9];
        // Kept as a long because a mutated count times the item size can exceed an int. With 6
        // vertices the polygons start at 100 + 6 * 12 = 172. After a negative count or a section
        // that runs past the data, the position stays -1 for the sections that follow.
        long at = kHeader;
        for (var p = 0; p < 8; p++)
        {
            starts[p] = at <= d.Length ? (int)at : -1;
            var n = d.Length >= kHeader ? Int(d, s_CountAt[p]) : 0;
            at = n < 0 || at < 0 ? -1 : at + (((long)n * s_ItemSize[p] + 3) & ~3L);
            if (at > d.Length) at = -1;
        }

        starts[8] = at >= 0 && at <= d.Length ? (int)at : -1;
        return starts;
    }

    /// <summary>Gives section <paramref name="part"/> <paramref name="count"/> items, moving the rest, and says so in the header.</summary>
    private static byte[] Resize(byte[] d, int part, int count, Random r)
    {
        var starts = Starts(d);
        // A section that can't be located, or a count outside 0 to 4096, returns the same array
        // untouched, header included. Otherwise the result is a new array, and starts computed
        // earlier no longer hold for it.
        if (starts[part] < 0 || starts[part + 1] < 0 || count < 0 || count > 4096) return d;
        var oldBytes = starts[part + 1] - starts[part];
        var newBytes = (count * s_ItemSize[part] + 3) & ~3;
        var fresh = new byte[newBytes];
        Array.Copy(d, starts[part], fresh, 0, Math.Min(oldBytes, newBytes));
        // Half the time the added space is noise, otherwise zeros; when the section shrinks the
        // loop does nothing.
        if (r.Next(2) == 0)
            for (var k = oldBytes; k < newBytes; k++) fresh[k] = (byte)r.Next(256);
        // Bytes after the section are kept as they are, including any beyond the last section.
        var result = d[..starts[part]].Concat(fresh).Concat(d[(starts[part] + oldBytes)..]).ToArray();
        SetInt(result, s_CountAt[part], count);
        return result;
    }

    /// <summary>The strip's tile with an off-mesh connection along it, on a polygon and two vertices of its own.</summary>
    private static byte[] WithConnection(byte[] strip)
    {
        // Fixed seeds make this source tile the same in each child, without which a tile could not
        // be replayed.
        var r = new Random(0);
        var d = Resize(strip, kVerts, 6, r);
        var ends = new float[] { 1, 0.1f, 1, 9, 0.1f, 1 };
        var starts = Starts(d);
        // Byte 48 is vertex 4, so this relies on the baked strip having four vertices; the new
        // ones are numbers 4 and 5, which the new polygon names as its corners.
        for (var k = 0; k < 6; k++) SetFloat(d, starts[kVerts] + 48 + k * 4, ends[k]);
        d = Resize(d, kPolys, 2, new Random(1));
        starts = Starts(d);
        // The second polygon, at index 1, which assumes that the strip baked to one. It gets two
        // corners, and bit 6 of its last byte marks it as off-mesh.
        var poly = starts[kPolys] + 32;
        Array.Clear(d, poly, 32);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(poly + 4), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(poly + 6), 5);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(poly + 28), 1);
        d[poly + 30] = 2;
        d[poly + 31] = 1 << 6;
        d = Resize(d, kLinks, 8, new Random(1));
        d = Resize(d, kCons, 1, new Random(1));
        starts = Starts(d);
        // The connection repeats the two end points as six floats and names polygon 1, the one
        // added above, at byte 28.
        var con = starts[kCons];
        Array.Clear(d, con, 36);
        for (var k = 0; k < 6; k++) SetFloat(d, con + k * 4, ends[k]);
        SetFloat(d, con + 24, 0.5f);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(con + 28), 1);
        d[con + 30] = 1;
        d[con + 31] = 0xff;
        SetInt(d, 56, 1);
        return d;
    }

    /// <summary>
    /// Small counts and the values at the edges of 8, 16 and 32 bits, where sizes and indexes tend
    /// to wrap or change sign.
    /// </summary>
    private static readonly int[] s_Ints = { 0, 1, -1, 2, 3, 4, 5, 6, 7, 8, 255, 256, 0x7fff, 0x8000, 0xffff, 0x10000, int.MaxValue, int.MinValue, 1 << 20 };
    private static readonly float[] s_Floats =
    {
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f, -3e38f, 1e9f, 1.1e9f, -1e9f, -1.1e9f, 0f, -0f,
        float.Epsilon, 1e20f, -1e20f, 1e-30f, 0.5f, 1f, 2f, 10f, 100f,
    };

    /// <summary>Tile <paramref name="index"/> of seed <paramref name="seed"/>: the same one every run.</summary>
    private static (NavMeshSerializer, List<Vector3>) Mutant(List<Source> sources, int seed, long index)
    {
        // Seed 1 gives 1000003 for tile 0 and 1007922 for tile 1; larger sums wrap. The choices
        // for a tile are drawn from this one generator, so adding, removing or reordering a draw
        // changes what existing tile numbers stand for.
        var r = new Random(unchecked((int)(seed * 1_000_003L + index * 7_919L + (index >> 31))));
        var source = sources[r.Next(sources.Count)];
        // The sources are shared by the tiles of a child and Mutate writes in place, hence the
        // copy.
        var d = (byte[])source.tile.Clone();
        if (source.beside != null)
        {
            // Beside the first tile (x 1) or over it (layer 1).
            SetInt(d, r.Next(2) == 0 ? 8 : 16, 1);
        }

        // Three times in four a tile gets 1 to 4 mutations, otherwise 1 to 12. The loop stops
        // early once a cut has left no bytes, since Mutate needs at least one.
        var ops = 1 + r.Next(r.Next(4) == 0 ? 12 : 4);
        for (var k = 0; k < ops && d.Length > 0; k++) d = Mutate(d, r);

        var p = source.baked.Param;
        var serializer = new NavMeshSerializer
        {
            Param = { orig = (float[])p.orig.Clone(), tileWidth = p.tileWidth, tileHeight = p.tileHeight, maxTiles = source.beside != null ? 2 : 1, maxPolys = p.maxPolys },
            NavMeshBuilders = source.beside != null ? new[] { source.beside, d } : new[] { d },
        };
        return (serializer, Points(d, r));
    }

    /// <summary>
    /// May change the array it is given or return a new one, so the caller must go on with the
    /// result. Many cases return the tile unchanged when earlier damage has left the section they
    /// need missing or too small.
    /// </summary>
    private static byte[] Mutate(byte[] d, Random r)
    {
        var starts = Starts(d);
        // A random offset at a multiple of 4 from the start, with room for 4 bytes, or -1 if there
        // is none. A range of 10 bytes gives 0 or 4.
        int Aligned(int from, int to) => to - from < 4 ? -1 : from + r.Next((to - from) / 4) * 4;
        switch (r.Next(12))
        {
            case 0:
                d[r.Next(d.Length)] ^= (byte)(1 << r.Next(8));
                return d;
            case 1:
                d[r.Next(d.Length)] = (byte)r.Next(256);
                return d;
            case 2:
            {
                var at = Aligned(0, d.Length);
                if (at < 0) return d;
                // One time in three the present value is shifted by -3 to 3, which makes counts
                // and indexes slightly wrong; otherwise it becomes an edge value.
                var v = r.Next(3) == 0 ? Int(d, at) + r.Next(-3, 4) : s_Ints[r.Next(s_Ints.Length)];
                SetInt(d, at, v);
                return d;
            }
            case 3:
            {
                var at = Aligned(0, d.Length);
                if (at >= 0) SetFloat(d, at, r.Next(3) == 0 ? (float)(r.NextDouble() * 40 - 20) : s_Floats[r.Next(s_Floats.Length)]);
                return d;
            }
            case 4:
            {
                // A header count, and its section cut or grown to match it.
                if (d.Length < kHeader) return d;
                var part = r.Next(8);
                var old = Int(d, s_CountAt[part]);
                // A count of 4 becomes 0, 1 to 3, 5 to 7, or 8.
                var count = r.Next(4) switch { 0 => 0, 1 => Math.Max(0, old - 1 - r.Next(3)), 2 => old + 1 + r.Next(3), _ => old * 2 };
                return count > 4096 ? d : Resize(d, part, count, r);
            }
            case 5:
            {
                // A polygon field: corners, corner count, neighbours, type.
                if (starts[kPolys] < 0 || starts[kLinks] < 0 || starts[kLinks] - starts[kPolys] < 32) return d;
                var poly = starts[kPolys] + r.Next((starts[kLinks] - starts[kPolys]) / 32) * 32;
                switch (r.Next(5))
                {
                    // Values up to 8 go beyond the six corner slots that the next two cases write
                    // to.
                    case 0: d[poly + 30] = (byte)r.Next(9); break;
                    case 1: BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(poly + 4 + r.Next(6) * 2), (ushort)(r.Next(2) == 0 ? r.Next(16) : r.Next(65536))); break;
                    case 2: BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(poly + 16 + r.Next(6) * 2), (ushort)(r.Next(3) switch { 0 => r.Next(8), 1 => 0x8000 | r.Next(16), _ => r.Next(65536) })); break;
                    case 3: d[poly + 31] ^= 1 << 6; break;
                    default: d[poly + 31] = (byte)r.Next(256); break;
                }

                return d;
            }
            case 6:
            {
                // A detail mesh's bases and counts, or a detail triangle's corners and flags.
                if (r.Next(2) == 0 && starts[kDetail] >= 0 && starts[kDetailVerts] - starts[kDetail] >= 12)
                {
                    // An item is two ints at 0 and 4 and two single bytes at 8 and 9; fields 2 and
                    // 3 land on the bytes through at + 6 + field.
                    var at = starts[kDetail] + r.Next((starts[kDetailVerts] - starts[kDetail]) / 12) * 12;
                    var field = r.Next(4);
                    if (field < 2) SetInt(d, at + field * 4, r.Next(3) == 0 ? r.Next() : r.Next(12));
                    else d[at + 6 + field] = (byte)r.Next(r.Next(2) == 0 ? 8 : 256);
                }
                else if (starts[kDetailTris] >= 0 && starts[kTree] - starts[kDetailTris] >= 4)
                {
                    var at = starts[kDetailTris] + r.Next((starts[kTree] - starts[kDetailTris]) / 4) * 4 + r.Next(4);
                    d[at] = (byte)r.Next(r.Next(2) == 0 ? 8 : 256);
                }

                return d;
            }
            case 7:
            {
                // A tree node's index or box.
                if (starts[kTree] < 0 || starts[kCons] - starts[kTree] < 16) return d;
                var at = starts[kTree] + r.Next((starts[kCons] - starts[kTree]) / 16) * 16;
                if (r.Next(2) == 0) SetInt(d, at + 12, r.Next(-12, 8));
                else BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(at + r.Next(6) * 2), (ushort)(r.Next(2) == 0 ? r.Next(120) : r.Next(65536)));
                return d;
            }
            case 8:
            {
                // A connection's field, or one more connection on a polygon turned off-mesh.
                if (starts[kCons] >= 0 && starts[8] - starts[kCons] >= 36 && r.Next(2) == 0)
                {
                    var at = starts[kCons] + r.Next((starts[8] - starts[kCons]) / 36) * 36;
                    // Fields 0 to 6 are floats, 7 is the 16-bit polygon number at byte 28, and 8
                    // and 9 are the bytes at 30 and 31.
                    var field = r.Next(10);
                    if (field < 7) SetFloat(d, at + field * 4, r.Next(2) == 0 ? (float)(r.NextDouble() * 14 - 2) : s_Floats[r.Next(s_Floats.Length)]);
                    else if (field == 7) BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(at + 28), (ushort)r.Next(r.Next(2) == 0 ? 6 : 65536));
                    else d[at + 22 + field] = (byte)r.Next(256);
                    return d;
                }

                if (d.Length < kHeader) return d;
                var polys = Int(d, 24);
                if (polys <= 0 || polys > 64) return d;
                // Resize may refuse, and it may move the sections, so the starts are computed
                // again before the last 36 bytes are filled as the new connection.
                d = Resize(d, kCons, Math.Max(0, Int(d, 52)) + 1, r);
                starts = Starts(d);
                if (starts[8] < 0) return d;
                var con = starts[8] - 36;
                for (var k = 0; k < 6; k++) SetFloat(d, con + k * 4, (float)(r.NextDouble() * 12 - 1));
                SetFloat(d, con + 24, (float)r.NextDouble() * 2);
                var target = r.Next(polys);
                if (starts[kLinks] < 0) return d;
                BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(con + 28), (ushort)target);
                d[con + 30] = (byte)r.Next(2);
                d[con + 31] = (byte)(r.Next(2) == 0 ? 0xff : r.Next(8));
                // Two times in three the target becomes an off-mesh polygon; otherwise the
                // connection names a polygon whose type was left alone.
                if (r.Next(3) != 0 && starts[kPolys] >= 0) d[starts[kPolys] + target * 32 + 31] = 1 << 6;
                return d;
            }
            case 9:
                // Cut at any length, or grown with noise.
                if (r.Next(2) == 0) return d[..r.Next(d.Length)];
                // The header is not told about the 1 to 64 added bytes.
                return d.Concat(Enumerable.Range(0, 1 + r.Next(64)).Select(_ => (byte)r.Next(256))).ToArray();
            case 10:
            {
                // A run of bytes copied over another place.
                var len = 1 + r.Next(Math.Min(64, d.Length));
                // Both offsets leave room for the whole run, and Array.Copy handles overlapping
                // ranges correctly.
                var src = r.Next(d.Length - len + 1);
                var dst = r.Next(d.Length - len + 1);
                Array.Copy(d, src, d, dst, len);
                return d;
            }
            default:
            {
                // A header float: agent sizes, bounds, tree factor.
                if (d.Length < kHeader) return d;
                // Covers the ten floats from byte 60 up to the header's end at 100. Half the time
                // the chosen one becomes the float at 60 scaled by a factor from -1 to 3.
                SetFloat(d, 60 + r.Next(10) * 4, r.Next(2) == 0 ? s_Floats[r.Next(s_Floats.Length)] : Float(d, 60) * (float)(r.NextDouble() * 4 - 1));
                return d;
            }
        }
    }

    /// <summary>Query points: on, beside and beyond the baked floors, and at the mutant's own vertices.</summary>
    private static List<Vector3> Points(byte[] d, Random r)
    {
        // Seven fixed points, four random ones and up to three vertices give 11 to 14, so Query's
        // modulo never meets an empty list.
        var points = new List<Vector3>
        {
            new(1, 0, 1), new(5, 0, 1), new(9, 0, 9), new(5, 0, 2.5f), new(9, 0, 1), new(-1, 0, -1), new(15, 0, 5),
        };
        for (var k = 0; k < 4; k++) points.Add(new Vector3((float)(r.NextDouble() * 24 - 2), (float)(r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 14 - 2)));
        var starts = Starts(d);
        if (starts[kVerts] >= 0 && starts[kPolys] >= 0)
        {
            for (var k = 0; k < 3 && starts[kPolys] - starts[kVerts] >= 12; k++)
            {
                var at = starts[kVerts] + r.Next((starts[kPolys] - starts[kVerts]) / 12) * 12;
                var v = new Vector3(Float(d, at), Float(d, at + 4), Float(d, at + 8));
                // Mutated vertices that are not finite or lie too far out are dropped, so extreme
                // values reach the queries through the tile and not through the query point.
                if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z) && Math.Abs(v.x) + Math.Abs(v.y) + Math.Abs(v.z) < 1e6f) points.Add(v);
            }
        }

        return points;
    }
}
