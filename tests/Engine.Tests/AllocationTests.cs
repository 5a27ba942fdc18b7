using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        private Rigidbody? _rb;
        public int frames;
        protected internal override void Start()
        {
            _rb = GetComponent<Rigidbody>();
            StartCoroutine(EveryFrame());
        }
        protected internal override void Update()
        {
            if (_rb is not null) _rb.drag = _rb.velocity.Length() < 0.5f ? 2f : 0.01f; // as game code does each frame
            if (gameObject.GetComponentInChildren<Camera>() is not null) frames = -1000; // a search that walks the children
        }
        protected internal override void OnMouseDrag() => frames++;
        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Steady_frames_with_bodies_routines_and_a_held_pointer_allocate_nothing()
    {
        using var host = Boot(() =>
        {
            Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera").AddComponent<Camera>();
            for (int i = 0; i < 10; i++)
            {
                var go = Obj($"Disc{i}", new Vector3(-15f + i * 3f, -5f + i, -0.5f), "unit");
                go.AddComponent<DiscCollider>().radius = 0.5f;
                go.AddComponent<Rigidbody>().velocity = new Vector3(0.3f, 0.1f, 0f);
                go.AddComponent<Busy>();
                go.AddComponent<TrailRenderer>();
                Obj($"Ring{i}").transform.SetParent(go.transform, worldPositionStays: false);
            }
        });
        var first = GameObject.Find("Disc0")!;
        host.PointerDown(host.WorldToScreen(first.transform.position));
        host.Step(120); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(first.GetComponent<Busy>()!.frames > 300);
    }
}
