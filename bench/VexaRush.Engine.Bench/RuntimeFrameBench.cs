using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace VexaRush.Engine.Bench;

/// <summary>
/// One headless frame of a device holding 1,000 components: 700 with a per-frame update,
/// 200 with a fixed step (a third of which also update late), 60 running routines and 40 idle.
/// Frames are 1/60 s, so a fixed step runs on five frames out of six.
/// </summary>
[MemoryDiagnoser]
public class RuntimeFrameBench
{
    public const int ComponentCount = 1000;
    private Runtime runtime = null!;

    /// <summary>"simulated": the runtime's own scripted input; "window": a source that, like the window's, allocates nothing.</summary>
    [Params("simulated", "window")]
    public string Input { get; set; } = "simulated";

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Name = "bench", RealClock = new ManualClock(), RandomSeed = 1 });
        if (Input == "window") runtime.Input.Source = new HeldKeysInput();
        runtime.Scenes.Register("Bench", scene =>
        {
            GameObject? group = null;
            for (int i = 0; i < ComponentCount; i++)
            {
                // Ten objects under each parent, as a scene's tree would be.
                if (i % 10 == 0) group = scene.CreateObject($"Group {i / 10}");
                var obj = group!.CreateChild($"Object {i}");
                if (i < 700) obj.AddComponent<Mover>();
                else if (i < 900) { obj.AddComponent<Body>(); if (i % 3 == 0) obj.AddComponent<Follower>(); }
                else if (i < 960) obj.AddComponent<Blinker>();
                else obj.AddComponent<Idle>();
            }
        });
        runtime.Scenes.LoadScene("Bench");
        // Let starts, routine start-up and the first allocations happen before measuring.
        for (int i = 0; i < 120; i++) runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => runtime.Step(1f / 60f);

    /// <summary>Reports a held jump key and a still pointer, the way a window's source fills the frame.</summary>
    private sealed class HeldKeysInput : IInputSource
    {
        public void Sample(InputFrame frame)
        {
            frame[Key.Space] = true;
            frame.PointerPosition = new Vector2(640, 360);
        }
    }

    private sealed class Mover : Component
    {
        private float phase;
        protected override void Start() => phase = Transform.LocalPosition.X;
        protected override void Update()
        {
            phase += Runtime.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), MathF.Cos(phase), 0);
        }
    }

    private sealed class Body : Component
    {
        private Vector2 velocity = new(1, 0);
        protected override void FixedUpdate()
        {
            velocity.Y -= 9.8f * Runtime.Time.FixedDeltaTime;
            if (velocity.Y < -20) velocity.Y = 5;
            Transform.LocalPosition += new Vector3(velocity * Runtime.Time.FixedDeltaTime, 0);
        }
    }

    private sealed class Follower : Component
    {
        protected override void LateUpdate() => Transform.LocalRotation += 0.5f;
    }

    private sealed class Blinker : Component
    {
        private readonly WaitForSeconds pause = new(0.05f);
        public bool On;
        protected override void Start() => StartRoutine(Blink());
        private IEnumerator Blink()
        {
            while (true)
            {
                On = !On;
                yield return null;
                yield return pause;
            }
        }
    }

    private sealed class Idle : Component
    {
        protected override void Awake() { }
    }
}
