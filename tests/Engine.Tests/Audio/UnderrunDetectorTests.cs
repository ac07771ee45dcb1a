/*
 * Checks how UnderrunDetector estimates lost frames from callback times alone, with
 * SimulatedDevice as the source of truth. Found feeds the detector the callback ticks and discards
 * the hole the device reports, while device.Played keeps the real ones for the tests to compare.
 * Lengths are checked within a range, since the detector has to infer when the device began
 * draining.
 */
using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Engine.Tests.Audio;

public class UnderrunDetectorTests
{
    private static List<int> Found(SimulatedDevice device, double seconds)
    {
        var detector = new UnderrunDetector(SimulatedDevice.Frequency);
        var found = new List<int>();
        device.Run(seconds, (_, ticks, _) =>
        {
            int hole = detector.OnCallback(ticks, device.Request);
            if (hole > 0) found.Add(hole);
        });
        return found;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(-100)]
    public void Late_callbacks_that_the_device_buffer_covers_and_clock_drift_are_no_hole(double driftPpm)
    {
        // Callbacks up to 17 ms late, against the 18.75 ms the device holds when it asks.
        var device = new SimulatedDevice { DriftPpm = driftPpm, Late = Enumerable.Range(0, 60).ToDictionary(n => 100 + n * 29, n => 0.004 + n % 7 * 0.0021) };
        var found = Found(device, 120);
        Assert.Empty(device.Played);
        Assert.Empty(found);
    }

    [Theory]
    [InlineData(300, 0)]
    [InlineData(300, 100)]
    [InlineData(62, -100)]
    [InlineData(4800, 0)]
    public void A_hole_is_found_once_with_its_length(int hole, double driftPpm)
    {
        // The device holds 900 frames when it asks, so a callback late by 900 + hole frames runs
        // it dry by exactly hole: 1200 frames late leaves 300.
        var device = new SimulatedDevice { DriftPpm = driftPpm, Late = new() { [900] = (900 + hole) / 48_000.0 } };
        var found = Found(device, 20);
        Assert.Equal([hole], device.Played);
        // The length is judged from the first callback, and the device began draining a moment later (24 frames);
        // drift followed since adds a little.
        Assert.InRange(Assert.Single(found), hole - 5, hole + 40);
    }

    [Fact]
    public void Holes_after_a_hole_are_judged_from_where_the_device_then_stood()
    {
        var device = new SimulatedDevice { Late = new() { [900] = 1_200 / 48_000.0, [1_500] = 0.015, [2_100] = 1_500 / 48_000.0 } };
        var found = Found(device, 30);
        Assert.Equal([300, 600], device.Played);
        // The 15 ms delay at callback 1500 drains 720 of 900 frames, so it must not count as a
        // third hole.
        Assert.Equal(2, found.Count);
        Assert.InRange(found[1], 595, 630);
    }
}
