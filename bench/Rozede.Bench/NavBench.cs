/*
 * Takes a triangle soup from an OBJ file or the house scene, bakes it into a navigation mesh, then
 * prints timings for the bake, the cached alternative and path queries. Run drives it in order:
 * geometry, bakes, cache cost, agent bench, pairs, timed queries, optional check. LoadHouse and
 * RandomPairs also serve NavAgentBench, which bakes nothing from the options here but uses its own
 * agent settings. Result lines start with a plain name such as bake_ms or pair; lines starting
 * with # are remarks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using Rozede.Engine;
using Rozede.Engine.Navigation;
using Rozede.Game;

namespace Rozede.Bench;

/// <summary>
/// Bakes a navigation mesh from an OBJ (or the shipped house) and times point-to-point queries read
/// from a file, in a plain format that other implementations can be run on too.
/// </summary>
public static class NavBench
{
    /// <summary>
    /// Numbers are read and printed with a decimal point whatever the machine's locale, so pair
    /// files and results can move between machines.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns early when no pairs were given or drawn, so a run without --pairs or --random still
    /// reports the bake, cache and agent figures but no query times.
    /// </summary>
    [BenchCase("nav", "navigation: bake from --obj FILE (default: the house scene) and time the queries of --pairs FILE or --random N")]
    public static void Run(BenchContext ctx)
    {
        var o = Options.Parse(ctx.Args);
        // An OBJ fills groups and leaves solids null; the house does the reverse. Both go to the
        // baker, so one of them is null on each run.
        List<Vector3> verts; List<int> idx; List<int> solids = null, groups = null;
        if (o.obj != null)
        {
            (verts, idx, groups) = ObjFile.ReadGroups(o.obj);
            Console.WriteLine($"# source {o.obj}: {verts.Count} vertices, {idx.Count / 3} triangles");
        }
        else
        {
            (verts, idx, solids) = HouseTriangles(o.content);
            Console.WriteLine($"# source: the House scene's static geometry, {idx.Count / 3} triangles");
        }
        if (o.exportObj != null)
        {
            ObjFile.Write(o.exportObj, verts, idx, "Static geometry of the House scene, Y up, metres; front faces counter-clockwise seen from outside;\none object per collider.", solids);
            Console.WriteLine($"# wrote {o.exportObj}");
        }

        var settings = new NavMeshBuildSettings(o.radius, o.height, o.climb, o.slope);
        Console.WriteLine($"# agent radius {F(o.radius)} height {F(o.height)} climb {F(o.climb)} max slope {F(o.slope)}");
        // This bake is reported by itself as the cold figure and stays out of the warm list, where
        // first-run costs would skew the maximum.
        var mesh = NavMeshBaker.Bake(verts, idx, settings, solids, groups);
        double cold = mesh.bakeMilliseconds;
        var bakes = new List<double>();
        var sw = Stopwatch.StartNew();
        // At least 5 bakes, then more until 2 s have passed or 200 are done: a 1 s bake stops at
        // 5, a 100 ms one near 20, a very quick one at 200.
        while (bakes.Count < 5 || (sw.Elapsed.TotalSeconds < 2 && bakes.Count < 200))
            bakes.Add(NavMeshBaker.Bake(verts, idx, settings, solids, groups).bakeMilliseconds);
        bakes.Sort();
        Console.WriteLine($"# bake cold {F(cold)} ms; warm over {bakes.Count} runs: min {F(bakes[0])} max {F(bakes[^1])}");
        // Valid as a median only because the list was sorted above; with an even count it takes
        // the upper of the two middle values.
        Console.WriteLine($"bake_ms {F(bakes[bakes.Count / 2])}");
        Console.WriteLine($"polys {mesh.polygonCount}");
        CacheCost(mesh, verts, idx, solids);
        // The agent bench loads the house scene itself, so it is left out when the geometry came
        // from an OBJ.
        if (o.obj == null && (o.lookups > 0 || o.agentSteps > 0)) NavAgentBench.Run(ctx, o.content, o.lookups, o.agentSteps, o.seed);

        var pairs = new List<(Vector3 a, Vector3 b)>();
        if (o.pairs != null) pairs.AddRange(ReadPairs(o.pairs));
        if (o.random > 0 && mesh.polygonCount == 0) Console.WriteLine("# the mesh is empty: no random pairs");
        else if (o.random > 0)
        {
            // Drawn even when --pairs is given, so that --write-pairs can save them; in that case
            // they are written but not timed.
            var drawn = RandomPairs(mesh, o.random, o.seed);
            if (o.writePairs != null)
            {
                // The file keeps four decimals, while this run times the unrounded points, so
                // timing the written file later may give slightly different lengths.
                File.WriteAllLines(o.writePairs, drawn.Select(p => $"{F(p.a.X)} {F(p.a.Y)} {F(p.a.Z)} {F(p.b.X)} {F(p.b.Y)} {F(p.b.Z)}"));
                Console.WriteLine($"# wrote {drawn.Count} pairs to {o.writePairs}");
            }
            if (o.pairs == null) pairs.AddRange(drawn);
        }
        if (pairs.Count == 0) { Console.WriteLine("# no pairs: give --pairs FILE or --random N"); return; }

        // Each pair is asked again and again: time the search, not the answer kept from the last ask.
        var query = new NavMeshQuery(mesh) { reuseLast = false };
        var corners = new List<Vector3>();
        // Warm-up: the whole set, again and again, for at least 2 s.
        sw.Restart();
        int warm = 0;
        // The second condition makes the warm-up ask each pair at least once, even if a large set
        // takes longer than the time limit.
        while (sw.Elapsed.TotalSeconds < Math.Max(2.0, ctx.WarmupSeconds) || warm < pairs.Count)
        {
            var (a, b) = pairs[warm++ % pairs.Count];
            query.FindPath(a, b, corners);
        }

        // Fewer repeats for bigger sets, to bound the run: 100 pairs give 200, cut to 51; 1000
        // give 20; 10000 give 2, raised to 3.
        int reps = Math.Clamp(20000 / pairs.Count, 3, 51);
        var perPair = new double[pairs.Count];
        var times = new double[reps];
        double toUs = 1e6 / Stopwatch.Frequency;
        // Kept in the same order as pairs, because Check matches the two lists by index.
        var results = new List<(NavMeshPathStatus status, float length, int corners)>();
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            NavMeshPathStatus st = NavMeshPathStatus.PathInvalid;
            for (int r = 0; r < reps; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                st = query.FindPath(a, b, corners);
                times[r] = (Stopwatch.GetTimestamp() - t0) * toUs;
            }
            Array.Sort(times);
            // The median of the repeats drops the odd run interrupted by the system or a
            // collection, which a mean would let through.
            perPair[i] = times[reps / 2];
            float len = 0;
            // Uses the corners left by the last repeat, and is done outside the timed span. With
            // fewer than two corners the length stays 0.
            for (int k = 1; k < corners.Count; k++) len += Vector3.Distance(corners[k - 1], corners[k]);
            results.Add((st, len, corners.Count));
            string s = st switch { NavMeshPathStatus.PathComplete => "ok", NavMeshPathStatus.PathPartial => "partial", _ => "invalid" };
            Console.WriteLine($"pair {i} {s} {len.ToString("F4", Inv)} {corners.Count} {perPair[i].ToString("F2", Inv)}");
        }
        var sorted = perPair.OrderBy(x => x).ToArray();
        // Nearest-rank percentile: for 150 pairs, 0.99 gives ceil(148.5) - 1 = index 148, and 0.5
        // gives index 74. The clamp keeps the index inside the array.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        Console.WriteLine($"query_median_us {Pct(0.5).ToString("F2", Inv)}");
        Console.WriteLine($"query_p99_us {Pct(0.99).ToString("F2", Inv)}");
        Console.WriteLine($"# each pair's time is the median of {reps} runs; warm-up ran {warm} queries");

        if (o.check) Check(mesh, pairs, results);
    }

    /// <summary>
    /// Compares each complete path with Dijkstra over the visibility graph of the mesh's corner vertices,
    /// visibility tested against the union of the mesh's polygons: an independent check of the search.
    /// </summary>
    static void Check(NavMeshData mesh, List<(Vector3 a, Vector3 b)> pairs, List<(NavMeshPathStatus status, float length, int corners)> results)
    {
        // Scale 1e4 rounds coordinates to a grid of 0.0001, so corners that nearly coincide meet
        // in the union.
        var f = new GeometryFactory(new PrecisionModel(1e4));
        var polys = new List<Geometry>();
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            // The plan view: Z takes the place of Y and height is dropped. The ring must end on
            // its first point, hence the added corner.
            var c = mesh.PolygonCorners(p).Select(v => new Coordinate(v.X, v.Z)).ToList();
            c.Add(c[0]);
            polys.Add(f.CreatePolygon(c.ToArray()));
        }
        // Grown by 0.002 so that a segment running along a wall or through a rounded corner still
        // counts as covered. Prepared, because the same shape is tested against very many
        // segments.
        var free = PreparedGeometryFactory.Prepare(NetTopologySuite.Operation.OverlayNG.UnaryUnionNG.Union(polys, f, f.PrecisionModel).Buffer(2e-3));
        var nodes = new List<Vector2>();
        for (int p = 0; p < mesh.polygonCount; p++)
            foreach (var v in mesh.PolygonCorners(p)) nodes.Add(new Vector2(v.X, v.Z));
        // Neighbouring polygons repeat their shared corners; only exactly equal points are merged.
        nodes = nodes.Distinct().ToList();
        // Every two vertices are tested for visibility, so the work grows with the square: 1500
        // vertices already mean 1,124,250 tests.
        if (nodes.Count > 1500) { Console.WriteLine($"# check skipped: {nodes.Count} vertices make too big a visibility graph"); return; }
        // Points closer than 1e-6 count as visible without a test, which avoids building a line of
        // no length.
        bool Vis(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f || free.Covers(f.CreateLineString(new[] { new Coordinate(a.X, a.Y), new Coordinate(b.X, b.Y) }));
        int n = nodes.Count;
        var adj = new List<int>[n];
        for (int i = 0; i < n; i++) adj[i] = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Vis(nodes[i], nodes[j])) { adj[i].Add(j); adj[j].Add(i); }
        double worst = 0; int worstPair = -1, compared = 0;
        for (int k = 0; k < pairs.Count; k++)
        {
            if (results[k].status != NavMeshPathStatus.PathComplete) continue;
            var s = new Vector2(pairs[k].a.X, pairs[k].a.Z); var t = new Vector2(pairs[k].b.X, pairs[k].b.Z);
            double best;
            // A straight line cannot be beaten, so the graph is searched only when something
            // blocks it.
            if (Vis(s, t)) best = Vector2.Distance(s, t);
            else
            {
                var dist = Enumerable.Repeat(double.PositiveInfinity, n).ToArray();
                var pq = new PriorityQueue<int, double>();
                // The start is not a node: the search is seeded with each vertex it can see, at
                // its straight distance.
                for (int i = 0; i < n; i++) if (Vis(s, nodes[i])) { dist[i] = Vector2.Distance(s, nodes[i]); pq.Enqueue(i, dist[i]); }
                var toT = new double[n];
                for (int i = 0; i < n; i++) toT[i] = Vis(nodes[i], t) ? Vector2.Distance(nodes[i], t) : double.PositiveInfinity;
                best = double.PositiveInfinity;
                while (pq.TryDequeue(out int u, out double du))
                {
                    // The queue cannot lower a priority, so a better distance is queued again and
                    // the older, longer entry is dropped here.
                    if (du > dist[u]) continue;
                    // Entries come out by rising distance, so once one is no shorter than the best
                    // full route, nothing later can improve it.
                    if (du >= best) break;
                    best = Math.Min(best, du + toT[u]);
                    foreach (int v in adj[u])
                    {
                        double d = du + Vector2.Distance(nodes[u], nodes[v]);
                        if (d < dist[v]) { dist[v] = d; pq.Enqueue(v, d); }
                    }
                }
            }
            // The bench reports 3D lengths; compare on the plane, as the graph is.
            double planar = PlanarLength(mesh, pairs[k]);
            // Skips pairs the graph cannot connect, and pairs at the same spot, which would divide
            // by zero; neither is counted as compared.
            if (double.IsInfinity(best) || best <= 0) continue;
            compared++;
            // A path of 5.05 against a best of 5 is 1 % excess. A path shorter than the graph's
            // gives a negative value and never becomes the worst; if none exceeds 0, the pair is
            // printed as -1.
            double excess = (planar - best) / best * 100;
            if (excess > worst) { worst = excess; worstPair = k; }
        }
        Console.WriteLine($"# check: {compared} complete paths against the visibility graph of {n} vertices; worst excess {worst.ToString("F4", Inv)} % (pair {worstPair})");
    }

    /// <summary>
    /// Asks for the path again, since the stored results hold only the 3D length, and sums its legs
    /// without height.
    /// </summary>
    static double PlanarLength(NavMeshData mesh, (Vector3 a, Vector3 b) pair)
    {
        var q = new NavMeshQuery(mesh);
        var c = new List<Vector3>();
        q.FindPath(pair.a, pair.b, c);
        double l = 0;
        for (int i = 1; i < c.Count; i++) l += new Vector2(c[i].X - c[i - 1].X, c[i].Z - c[i - 1].Z).Length();
        return l;
    }

    /// <summary>
    /// The overload follows the argument's type: a float 3 prints as "3", a double 3 as "3.00".
    /// Changing a variable's type therefore changes the output.
    /// </summary>
    static string F(float v) => v.ToString("0.####", Inv);
    static string F(double v) => v.ToString("F2", Inv);

    /// <summary>
    /// Lazy: the file is read, and a bad line throws, only while the caller enumerates. Blank lines
    /// and # lines are skipped but still counted, so the reported line number matches the file.
    /// </summary>
    static IEnumerable<(Vector3, Vector3)> ReadPairs(string path)
    {
        int line = 0;
        foreach (var raw in File.ReadLines(path))
        {
            line++;
            var s = raw.Trim();
            if (s.Length == 0 || s[0] == '#') continue;
            // A null separator splits on any white space, so tabs and repeated spaces are
            // accepted.
            var p = s.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 6) throw new FormatException($"{path}:{line}: want x1 y1 z1 x2 y2 z2");
            var v = p.Select(x => float.Parse(x, NumberStyles.Float, Inv)).ToArray();
            yield return (new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]));
        }
    }

    /// <summary>Points drawn uniformly by area over the mesh.</summary>
    internal static List<(Vector3 a, Vector3 b)> RandomPairs(NavMeshData mesh, int n, int seed)
    {
        // The mesh must have at least one polygon, or drawing has no triangle to pick; both
        // callers check first. The same seed on the same mesh repeats the same pairs, and a larger
        // n only adds to the end.
        var rng = new Random(seed);
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c)>();
        var cum = new List<double>();
        double total = 0;
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            var c = mesh.PolygonCorners(p).ToList();
            // Cuts the polygon into a fan from its first corner, which covers it exactly if it is
            // convex: four corners give triangles 0-1-2 and 0-2-3.
            for (int i = 2; i < c.Count; i++)
            {
                var a2 = new Vector2(c[0].X, c[0].Z); var b2 = new Vector2(c[i - 1].X, c[i - 1].Z); var c2 = new Vector2(c[i].X, c[i].Z);
                // Area on the plan, so a slope weighs by its footprint rather than its surface.
                double area = Math.Abs((b2.X - a2.X) * (c2.Y - a2.Y) - (b2.Y - a2.Y) * (c2.X - a2.X)) / 2;
                total += area;
                tris.Add((c[0], c[i - 1], c[i]));
                cum.Add(total);
            }
        }
        Vector3 Draw()
        {
            double x = rng.NextDouble() * total;
            int i = cum.BinarySearch(x);
            // A miss returns the complement of the first larger entry. With areas 2 and 3 the
            // running totals are 2 and 5; x = 3.1 gives index 1, the second triangle.
            if (i < 0) i = ~i;
            var (a, b, c) = tris[Math.Min(i, tris.Count - 1)];
            double u = rng.NextDouble(), v = rng.NextDouble();
            // Folds the far half of the parallelogram back into the triangle, keeping the spread
            // even: 0.8 and 0.6 become 0.2 and 0.4.
            if (u + v > 1) { u = 1 - u; v = 1 - v; }
            var p = a + (b - a) * (float)u + (c - a) * (float)v;
            mesh.FindNearest(p, 1f, out var on);
            return on;
        }
        var list = new List<(Vector3, Vector3)>(n);
        for (int i = 0; i < n; i++) list.Add((Draw(), Draw()));
        return list;
    }

    // What the game pays instead of a bake when the mesh is cached: the key, and the mesh built from its compact form.
    static void CacheCost(NavMeshData mesh, List<Vector3> verts, List<int> idx, List<int> solids)
    {
        var bytes = mesh.ToBytes();
        var keyUs = new List<double>();
        var readMs = new List<double>();
        NavMeshData back = null;
        var sw = Stopwatch.StartNew();
        // At least 20 rounds, then on until 1 s has passed or 500 are done.
        while (readMs.Count < 20 || (sw.Elapsed.TotalSeconds < 1 && readMs.Count < 500))
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMeshCache.Key(NavMeshCache.GeometryHash(verts, idx, solids), mesh.settings);
            long t1 = Stopwatch.GetTimestamp();
            back = NavMeshData.FromBytes(bytes);
            keyUs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
            readMs.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }
        keyUs.Sort(); readMs.Sort();
        // Key and read times were sorted separately, so the two medians may come from different
        // rounds. A null difference means the meshes match.
        Console.WriteLine($"# cached instead: key {F(keyUs[keyUs.Count / 2])} µs, mesh from {bytes.Length} bytes {F(readMs[readMs.Count / 2])} ms (medians of {readMs.Count}); read back {(back.DifferenceFrom(mesh) == null ? "equal to the bake" : "DIFFERENT: " + back.DifferenceFrom(mesh))}");
    }

    /// <summary>A runtime with "Controller" and its house loaded and two frames run; the caller disposes it.</summary>
    internal static Runtime LoadHouse(string content)
    {
        // The game's component types are registered and the runtime made current before the scene
        // is loaded.
        ComponentTypes.Register(GameTypes.Assembly);
        var rt = new Runtime();
        Runtime.Current = rt;
        SceneManager.UseSource(rt, new ContentSceneSource(content ?? ContentPaths.FindContentRoot()));
        SceneManager.LoadNow("Controller");
        rt.RunFrame(1f / 60f);
        rt.RunFrame(1f / 60f);
        return rt;
    }

    /// <summary>The House scene's static geometry, the way the game bakes it.</summary>
    static (List<Vector3>, List<int>, List<int>) HouseTriangles(string content)
    {
        using var rt = LoadHouse(content);
        // What a frame pays to learn that the static geometry has not changed.
        var w = NavMeshWorld.Of(rt);
        // Asked once untimed, so that getting the mesh the first time is not among the samples.
        w.GetMesh(NavMeshBuildSettings.Child);
        var us = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            // A new frame before each ask, because the check being timed is made once a frame; a
            // second ask in one frame would not show it.
            rt.RunFrame(1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            w.GetMesh(NavMeshBuildSettings.Child);
            us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        us.Sort();
        Console.WriteLine($"# Controller + House: {SceneObject.FindAllOfType<Rozede.Engine.Physics.Shape>().Length} shapes, {SceneObject.FindAllOfType<Rozede.Engine.Rendering.MeshRenderer>().Length} mesh renderers; the once-a-frame source check costs {us[us.Count / 2].ToString("F1", Inv)} µs (median), {w.bakeCount} bake(s)");
        return w.SourceTriangles();
    }

    sealed class Options
    {
        public string obj, pairs, writePairs, exportObj, content;
        /// <summary>
        /// These apply to the bake and queries here; the agent bench keeps its own agent size.
        /// </summary>
        public float radius = 0.25f, height = 1.0f, climb = 0.2f, slope = 45f;
        /// <summary>
        /// With random at 0, no pairs are drawn unless asked for. The agent bench runs by default
        /// on the house; --lookups 0 and --agent-steps 0 together turn it off.
        /// </summary>
        public int random, seed = 1, lookups = 2000, agentSteps = 20000;
        public bool check;

        public static Options Parse(IReadOnlyList<string> a)
        {
            var o = new Options();
            for (int i = 0; i < a.Count; i++)
            {
                // Moves i onto the value, so the loop does not read it as an option. When the
                // value is missing, i has not moved and the message names the option.
                string Next() => i + 1 < a.Count ? a[++i] : throw new ArgumentException($"{a[i]} wants a value");
                float Num() => float.Parse(Next(), NumberStyles.Float, Inv);
                switch (a[i])
                {
                    case "--obj": o.obj = Next(); break;
                    case "--pairs": o.pairs = Next(); break;
                    case "--agent-radius": o.radius = Num(); break;
                    case "--agent-height": o.height = Num(); break;
                    case "--agent-climb": o.climb = Num(); break;
                    case "--max-slope": o.slope = Num(); break;
                    case "--random": o.random = int.Parse(Next(), Inv); break;
                    case "--seed": o.seed = int.Parse(Next(), Inv); break;
                    case "--write-pairs": o.writePairs = Next(); break;
                    case "--export-obj": o.exportObj = Next(); break;
                    case "--check": o.check = true; break;
                    case "--lookups": o.lookups = int.Parse(Next(), Inv); break;
                    case "--agent-steps": o.agentSteps = int.Parse(Next(), Inv); break;
                    case "--content": o.content = Next(); break;
                    // A mistyped option stops the run instead of being ignored and leaving a
                    // default in force.
                    default: throw new ArgumentException($"nav: unknown option {a[i]}");
                }
            }
            return o;
        }
    }
}
