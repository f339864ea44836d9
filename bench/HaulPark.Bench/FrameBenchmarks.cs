using System.Collections;
using BenchmarkDotNet.Attributes;
using HaulPark.Engine.Core;

namespace HaulPark.Bench;

/// <summary>
/// What one headless frame costs the loop itself: an empty scene (the fixed price of a frame) and
/// scenes of props that each turn in Update (the price per object). A level has a few hundred to
/// a couple of thousand objects; the headless host must run it far faster than real time.
/// Allocated bytes per frame must stay 0 in the steady state: garbage made every frame turns
/// into collector pauses, which a player sees as a hitch in the driving.
/// Run: dotnet run -c Release --project bench/HaulPark.Bench -- --filter '*Frame*'
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Dt = 1f / 60f;
    private Runtime _rt = null!;

    /// <summary>Objects in the scene, each with one component that overrides Update.</summary>
    [Params(0, 2000)]
    public int Objects;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupProps() => _rt = Build(Objects, busy: false);

    [GlobalSetup(Target = nameof(FrameWithTimers))]
    public void SetupBusy() => _rt = Build(Objects, busy: true);

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>Props only: input, fixed steps, the Update / LateUpdate / GUI walks, end of frame.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => _rt.Frame(Dt);

    /// <summary>
    /// The same, with every tenth object also running a repeating delayed call and a routine that
    /// waits a frame, and a few more waiting on seconds and a condition (the HUD's blinking
    /// lights, the countdowns, the loading bar).
    /// </summary>
    [Benchmark]
    public void FrameWithTimers() => _rt.Frame(Dt);

    private static Runtime Build(int objects, bool busy)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 7 });
        rt.Scenes.Register("Level", _ =>
        {
            for (var i = 0; i < objects; i++)
            {
                var go = new GameObject($"Prop{i}");
                go.AddComponent<Turner>();
                if (busy && i % 10 == 0) go.AddComponent<Blinker>();
            }
            if (busy && objects == 0) new GameObject("Hud").AddComponent<Blinker>();
        });
        rt.Scenes.LoadNow("Level");
        // Past Start and the first frames, so what is measured is the steady state.
        for (var i = 0; i < 120; i++) rt.Frame(Dt);
        return rt;
    }

    /// <summary>A prop that turns a little every frame.</summary>
    private sealed class Turner : Component
    {
        private float _angle;
        protected internal override void Update() => _angle += 45f * Time.DeltaTime;
    }

    /// <summary>A light that blinks by delayed call and a counter that ticks in a routine.</summary>
    private sealed class Blinker : Component
    {
        private static readonly WaitForSeconds HalfSecond = new(0.5f);
        private bool _on;
        private int _ticks;
        private WaitUntil? _ready;

        protected internal override void Start()
        {
            _ready = new WaitUntil(() => _ticks > 1_000_000);
            InvokeRepeating(nameof(Blink), 0.1f, 0.25f);
            StartCoroutine(Tick());
            StartCoroutine(Slow());
            StartCoroutine(Wait());
        }

        private void Blink() => _on = !_on;

        private IEnumerator Tick()
        {
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }

        private IEnumerator Slow()
        {
            while (true) yield return HalfSecond;
        }

        private IEnumerator Wait()
        {
            yield return _ready;
        }
    }
}
