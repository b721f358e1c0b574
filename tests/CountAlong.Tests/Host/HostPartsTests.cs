/*
 * Tests small pieces of the host without opening a window: symbol lookup in the native library,
 * touch tracking, key mapping and frame statistics. The touch test runs a real Runtime, since
 * phases are only seen through its input after a step. The others feed plain values in and compare
 * the results, with the expected percentiles worked out from simple number series.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Host;

public class HostPartsTests
{
    [Fact]
    public void TheShippedWindowLibraryStillNamesTheCallbackSettersTheClickHookNeeds()
    {
        // Without them every click still works, but one shorter than a frame is lost again.
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var bytes = File.ReadAllBytes(lib);

        var found = ElfSymbols.Read(bytes, new[] { "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "InitWindow" });

        Assert.NotNull(found);
        Assert.All(found!.Values, v => Assert.NotEqual(0UL, v));
        // The lookup is all or nothing: one unknown name gives null even though InitWindow is
        // there. Bytes that aren't an ELF file give null too.
        Assert.Null(ElfSymbols.Read(bytes, new[] { "InitWindow", "noSuchFunctionHere" }));
        Assert.Null(ElfSymbols.Read(System.Text.Encoding.ASCII.GetBytes("#!/bin/sh\necho not a library\n"), new[] { "InitWindow" }));
    }

    [Fact]
    public void TouchPointsBecomeBeginMoveAndEndByFinger()
    {
        var rt = Harness.WithScene(_ => { });
        var tracker = new TouchTracker();

        Touch[] Frame(int[] ids, Vector2[] pos)
        {
            // The tracker must hand over its points before the step, because the touches are read
            // back after it.
            tracker.Update(ids, pos, rt.Input);
            rt.Step();
            var list = new Touch[rt.Input.touchCount];
            for (int i = 0; i < list.Length; i++) list[i] = rt.Input.GetTouch(i);
            return list;
        }

        var t = Frame(new[] { 3 }, new[] { new Vector2(10, 20) });
        Assert.Equal(TouchPhase.Began, Assert.Single(t).phase);

        t = Frame(new[] { 3, 5 }, new[] { new Vector2(15, 20), new Vector2(300, 400) });
        Assert.Equal(2, t.Length);
        Assert.Equal((3, TouchPhase.Moved), (t[0].fingerId, t[0].phase));
        Assert.Equal(new Vector2(5, 0), t[0].deltaPosition);
        Assert.Equal((5, TouchPhase.Began), (t[1].fingerId, t[1].phase));

        // Finger 3 is missing from the ids, yet is reported for one more frame as Ended. Finger 5
        // hasn't moved and so is Stationary.
        t = Frame(new[] { 5 }, new[] { new Vector2(300, 400) });
        Assert.Equal((3, TouchPhase.Ended), (t[0].fingerId, t[0].phase));
        Assert.Equal((5, TouchPhase.Stationary), (t[1].fingerId, t[1].phase));

        t = Frame(Array.Empty<int>(), Array.Empty<Vector2>());
        Assert.Equal((5, TouchPhase.Ended), (Assert.Single(t).fingerId, t[0].phase));
        Assert.Empty(Frame(Array.Empty<int>(), Array.Empty<Vector2>()));
    }

    [Fact]
    public void StatisticsReportMedianAndTailAndCountAllocationsOnlyAfterTheFirstSecond()
    {
        var stats = new FrameStats();
        for (int i = 1; i <= 100; i++)
        {
            // Frame 60 falls exactly on 1.0 s and still counts as warm-up. If one of the
            // million-byte frames slipped in, the mean of 10.0 would be far off.
            double time = i / 60.0;
            stats.Add(i, i % 2 == 0 ? 2 * i : null, time <= 1.0 ? 1_000_000 : i % 10 == 0 ? 100 : 0, time);
        }
        var lines = stats.Report().ToArray();

        Assert.Equal("frames: 100", lines[0]);
        // Percentiles are taken by rank: the steps are 1 to 100, so the 50th is 50 and the 99th is
        // 99.
        Assert.Equal("frame step ms: median 50.000, p99 99.000", lines[1]);
        // Odd frames pass null, meaning nothing was drawn. The 50 drawn ones cost 4, 8 up to 200
        // ms: the 25th is 100, and rank 49.5 rounds up to the 50th, 200.
        Assert.Equal("drawing ms: median 100.000, p99 200.000 over 50 drawn frames", lines[2]);
        // Frames 61..100 count: four of them allocated 100 bytes.
        Assert.Equal("allocated bytes per frame after 1 s: median 0, mean 10.0 over 40 frames", lines[3]);
    }

    [Fact]
    public void EveryLetterAndDigitKeyReachesTheEngine()
    {
        var mapped = KeyMap.Keys.Select(k => k.engine).ToHashSet();
        // Walks the whole enum, so a key added to the engine without a mapping fails here. F11
        // must stay unmapped.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.F11) continue;
            Assert.Contains(key, mapped);
        }
        Assert.DoesNotContain(Key.F11, mapped);
    }
}

public class SampleReservoirTests
{
    [Fact]
    public void Hours_of_frames_keep_a_fixed_sample_with_fair_percentiles_and_exact_count_and_mean()
    {
        var r = new SampleReservoir(capacity: 4096);
        const int frames = 60 * 60 * 60; // an hour at 60 frames a second
        // 216,000 frames are 216 full rounds of 0 to 999, so the true mean is exactly 499.5.
        for (int i = 0; i < frames; i++) r.Add(i % 1000);

        var sorted = r.Sorted();
        Assert.Equal(4096, sorted.Count);
        Assert.Equal(frames, r.Count);
        Assert.Equal(499.5, r.Sum / r.Count, 6);
        // Only 4096 values are kept, so percentiles are estimates and get a margin around 500 and
        // 990. Count and sum cover all frames and are checked exactly.
        Assert.InRange(FrameStats.Percentile(sorted, 0.5), 470, 530);
        Assert.InRange(FrameStats.Percentile(sorted, 0.99), 980, 999);
    }
}
