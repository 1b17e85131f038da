/*
 * Times World.Step on a scene that holds 1000 looping tweens and 1000 coroutines. Setup creates
 * them, runs 120 frames and then checks both counts, so a run stops with an exception if any of
 * them ended or failed to start. StepOneFrame keeps advancing that same world, so each call
 * continues from the state the previous one left.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel.Bench;

/// <summary>One frame of a busy screen: a thousand endless tweens and a thousand routines that yield every frame.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenRoutineBench
{
    private const int TweenCount = 1000;
    private const int RoutineCount = 1000;
    private World _world = null!;

    public sealed class Ticker : Behaviour
    {
        protected override void Start() => StartCoroutine(Tick());

        private static IEnumerator Tick()
        {
            while (true)
            {
                // Yielding null gives control back until the next frame; the loop has no exit,
                // which keeps the routine count constant.
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < TweenCount; i++)
        {
            var go = GameObject.CreateUI("Item" + i);
            // Splits the items into 334 fades, 333 rotations and 333 sequences.
            switch (i % 3)
            {
                case 0:
                    // Durations run from 0.3 to 0.9 s, so the fades do not all turn around in the
                    // same frame; item 9 gets 0.3 + 2 * 0.1 = 0.5 s.
                    go.AddComponent<CanvasGroup>().FadeTo(0f, 0.3f + (i % 7 * 0.1f)).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    go.Transform.LocalRotateTo(new Vector3(0f, 0f, -360f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                default:
                    var rt = go.GetComponent<RectTransform>()!;
                    // The check below expects one tween per item, so a sequence has to count once,
                    // without its two appended moves.
                    Tweens.Sequence()
                        .Append(rt.AnchorPosYTo(30f, 0.5f))
                        .Append(rt.AnchorPosYTo(0f, 0.5f))
                        .SetLoops(-1);
                    break;
            }
        }

        for (int i = 0; i < RoutineCount; i++)
        {
            new GameObject("Routine" + i).AddComponent<Ticker>();
        }

        // first frames start the behaviours and their routines and capture the tweens' start values
        for (int i = 0; i < 120; i++)
        {
            // 120 steps make 2 simulated seconds, longer than the longest pass of 1 s, so a tween
            // that failed to loop would be missing from the count.
            _world.Step(1 / 60.0);
        }

        if (_world.Tweens.Count != TweenCount || _world.Routines.Count != RoutineCount)
        {
            throw new InvalidOperationException($"expected {TweenCount} tweens and {RoutineCount} routines, found {_world.Tweens.Count} and {_world.Routines.Count}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void StepOneFrame() => _world.Step(1 / 60.0);
}
