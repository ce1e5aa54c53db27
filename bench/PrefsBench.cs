/*
 * Times one fixed float array through a full encode and decode in two ways and prints the median
 * of each and their ratio. Run first plays both ways untimed and checks that each gives the data
 * back unchanged, then times them in turn. The two local functions leave their results in captured
 * variables, which is where that check reads them. The headless host stays open around all of it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Headless;
using SoundBoard;

namespace Bench;

/// <summary>
/// Storing and reading back 1,000,000 floats through the preference helper, against bare Base64 of the same 4,000,000
/// bytes (Convert.ToBase64String then Convert.FromBase64String). Rounds alternate so machine load falls on both alike.
/// </summary>
public sealed class PrefsBench : IBenchCommand
{
    private const int Count = 1_000_000;

    public string Name => "prefs";
    public string Description => "float array store + read back through Prefshelper vs raw Base64 (throughput ratio)";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 40 rounds.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 40;
        using var host = new HeadlessHost();
        // The fixed seed repeats the same floats in each round trip and run, spread from -1000 up
        // to 1000.
        var random = new Random(6);
        var floats = new float[Count];
        for (var i = 0; i < Count; i++) floats[i] = (float)(random.NextDouble() * 2000 - 1000);
        var bytes = MemoryMarshal.AsBytes(floats.AsSpan()).ToArray();

        float[] back = [];
        void Helper()
        {
            if (!Prefshelper.SetFloatArray("bench", floats)) throw new InvalidOperationException("the store refused the array");
            back = Prefshelper.GetFloatArray("bench");
        }
        byte[] rawBack = [];
        void Raw() => rawBack = Convert.FromBase64String(Convert.ToBase64String(bytes));

        // Five untimed rounds take the first-call costs out of the figures and fill both results
        // for the check below.
        for (var i = 0; i < 5; i++)
        {
            Helper();
            Raw();
        }
        if (!floats.AsSpan().SequenceEqual(back) || !bytes.AsSpan().SequenceEqual(rawBack))
            throw new InvalidOperationException("a round trip changed the data");

        var helperMs = new List<double>();
        var rawMs = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            helperMs.Add(Time(Helper));
            rawMs.Add(Time(Raw));
        }
        var helper = Median(helperMs);
        var raw = Median(rawMs);
        var megabytes = bytes.Length / 1e6;
        Console.WriteLine($"{Count:N0} floats, {rounds} rounds, median per store + read back:");
        Console.WriteLine($"  Prefshelper.SetFloatArray + GetFloatArray: {helper:F2} ms ({megabytes / (helper / 1000):F0} MB/s)");
        Console.WriteLine($"  Convert.ToBase64String + FromBase64String: {raw:F2} ms ({megabytes / (raw / 1000):F0} MB/s)");
        // Above 1 the helper is the faster: raw 10 ms against helper 20 ms prints 0.50.
        Console.WriteLine($"float array encode+decode: {raw / helper:F2} × raw Base64");
        return 0;
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // With an even count the two middle values are averaged: 40 rounds take sorted[19] and
        // sorted[20].
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
