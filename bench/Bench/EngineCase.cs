using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Dischetto.Engine;

namespace Dischetto.Bench;

/// <summary>
/// The engine alone, headless: eleven discs bouncing in a walled box, as in a match. Reports the
/// time of one frame and the managed memory a steady frame allocates (which should be none).
/// </summary>
public sealed class EngineCase : IBenchCase
{
    public const int Discs = 11;
    private static bool s_continuous = true;
    public string Name => "engine";
    public string Description => "headless frame cost and allocations with 11 discs bouncing in a box  [--frames N] [--who-allocates] [--no-continuous]";

    public int Run(string[] args)
    {
        int frames = 20_000;
        bool who = args.Contains("--who-allocates");
        s_continuous = !args.Contains("--no-continuous");
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && (fi + 1 >= args.Length || !int.TryParse(args[fi + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 100))
        {
            Console.Error.WriteLine("--frames needs a whole number of at least 100");
            return 2;
        }

        Log.consoleInfo = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Register("Box", BuildBox);
        host.Load("Box");
        host.Step(600); // warm up: JIT, pools, first contacts

        // time
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;

        // allocations over 1000 steady frames
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        float speed = 0f;
        foreach (var go in GameObject.FindGameObjectsWithTag("Disc")) speed += go.GetComponent<Rigidbody>()!.velocity.Length();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine: {Discs} moving discs{(s_continuous ? "" : " (no continuous collision)")}, {frames} frames of 1/60 s (physics at 50 Hz): {usPerFrame:0.0} µs per frame; {bytes / 1000.0:0.##} bytes allocated per frame in steady state ({bytes} over 1000 frames); mean disc speed {speed / Discs:0.0} units/s"));

        if (who) ReportAllocations(host);

        // the same box once everything has come to rest (bodies asleep)
        foreach (var go in GameObject.FindGameObjectsWithTag("Disc"))
        {
            go.GetComponent<KeepMoving>()!.enabled = false;
            var rb = go.GetComponent<Rigidbody>()!;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        host.Step(600);
        sw.Restart();
        host.Step(frames);
        sw.Stop();
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine, all at rest: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} µs per frame; {bytes / 1000.0:0.##} bytes allocated per frame"));
        return 0;
    }

    /// <summary>Samples what the runtime allocates (one event per ~100 KB) over many frames and names the types.</summary>
    private static void ReportAllocations(HeadlessHost host)
    {
        using var listener = new AllocationListener();
        host.Step(200_000);
        Console.WriteLine("allocation samples (type: count of ~100 KB samples) over 200000 frames:");
        foreach (var (type, n) in listener.Counts.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"  {type}: {n}");
        if (listener.Counts.Count == 0) Console.WriteLine("  none");
    }

    private sealed class AllocationListener : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0) return;
            string type = e.Payload[i] as string ?? "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>A box of four walls with eleven discs moving in it, lossless so they never settle.</summary>
    internal static void BuildBox()
    {
        var cam = new GameObject("Main Camera", "MainCamera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 6f;
        var wallMaterial = new PhysicsMaterial(1f, 0f);
        Wall(new Vector3(0, 5.25f, -0.5f), new Vector3(19f, 0.5f, 1f), wallMaterial);
        Wall(new Vector3(0, -5.25f, -0.5f), new Vector3(19f, 0.5f, 1f), wallMaterial);
        Wall(new Vector3(-9.25f, 0, -0.5f), new Vector3(0.5f, 10f, 1f), wallMaterial);
        Wall(new Vector3(9.25f, 0, -0.5f), new Vector3(0.5f, 10f, 1f), wallMaterial);
        var rnd = new Random(12345);
        for (int i = 0; i < Discs; i++)
        {
            var go = new GameObject($"Disc-{i}", "Disc");
            go.transform.position = new Vector3(-7.5f + (i % 6) * 3f, i < 6 ? 2f : -2f, -0.5f);
            go.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshKind.Disc;
            r.castShadow = true;
            go.AddComponent<DiscCollider>().material = new PhysicsMaterial(1f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.drag = 0f;
            rb.angularDrag = 0f;
            rb.continuousCollision = s_continuous;
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            rb.velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (6f + (float)rnd.NextDouble() * 6f);
            go.AddComponent<KeepMoving>();
        }
    }

    private static void Wall(Vector3 at, Vector3 size, PhysicsMaterial material)
    {
        var go = new GameObject("Wall", "Wall");
        go.transform.position = at;
        go.transform.localScale = size;
        go.AddComponent<MeshRenderer>().mesh = MeshKind.Box;
        go.AddComponent<BoxCollider>().material = material;
    }

    /// <summary>Game-like per-frame logic on each disc: reads its body and nudges a slow one back up to speed.</summary>
    private sealed class KeepMoving : Behaviour
    {
        private Rigidbody? _rb;
        public int touches;

        protected override void Start() => _rb = GetComponent<Rigidbody>();

        protected override void FixedUpdate()
        {
            if (_rb is null) return;
            var v = _rb.velocity;
            float s = v.Length();
            if (s < 4f) _rb.velocity = s > 1e-3f ? v * (6f / s) : new Vector3(6f, 0f, 0f);
        }

        protected override void OnCollisionEnter(Collision collision) => touches++;
    }
}
