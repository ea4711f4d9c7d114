/*
 * Measures one engine step over 200 objects that each carry a spinner, an image and an animator.
 * Setup registers a scene, loads it and steps it a few times; the benchmark then advances that
 * same host by a sixtieth of a second per call. State therefore carries over from one measured
 * frame to the next.
 */
using BenchmarkDotNet.Attributes;
using Quibo.Engine;

namespace Quibo.Bench;

/// <summary>The engine's per-frame cost headless: 200 active objects, each with an update and an animation.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Adds a fixed 1 per update, whatever the step length.
        /// </summary>
        protected internal override void Update() => GameObject.LocalRotation += 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // One looping second: y goes 0, 40, 0 with its peak at 0.5, while scale grows from 1 to
        // 1.2 and jumps back at the lap.
        var controller = AnimatorControllerData.Parse("""
        { "default": "bob", "states": [ { "name": "bob", "length": 1.0, "loop": true, "tracks": [
          { "path": "", "property": "position.y", "keys": [ { "t": 0, "v": 0, "ease": "inOutSine" }, { "t": 0.5, "v": 40, "ease": "inOutSine" }, { "t": 1, "v": 0 } ] },
          { "path": "", "property": "scale", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 1.2 } ] } ] } ] }
        """);
        _host.Engine.Scenes.Register("Bench", scene =>
        {
            var root = scene.CreateObject("Root");
            for (var i = 0; i < 200; i++)
            {
                var go = new GameObject("Obj" + i, root);
                go.AddComponent<Spinner>();
                go.AddComponent<Image>();
                go.AddComponent<Animator>().Controller = controller;
            }
        });
        _host.Engine.Scenes.LoadNow("Bench");
        // Runs the first frames here, keeping their one-time work out of the measurement.
        _host.StepFrames(3);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
