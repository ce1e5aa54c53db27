namespace Engine.Tests.Fuzz;

/// <summary>
/// Makes damaged copies of a good input, as a disk, a download or a hand edit damages files: flipped bits, bytes set to
/// edge values, sizes and counts overwritten with extremes, pieces cut, doubled or inserted, the end cut off. Seeded,
/// so a failing input can be made again. How many inputs a fuzzing test makes comes from SOUNDBOARD_FUZZ_COUNT.
/// </summary>
public sealed class Mutator(int seed)
{
    private static readonly byte[] edgeBytes = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, (byte)'"', (byte)'{', (byte)'}', (byte)'\\', (byte)'='];
    private static readonly uint[] edgeWords = [0, 1, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFFE];
    private readonly Random random = new(seed);

    /// <summary>Inputs per target: small by default so the suite stays quick; set SOUNDBOARD_FUZZ_COUNT=10000 for the full run.</summary>
    public static int Count(int fallback = 300) =>
        int.TryParse(Environment.GetEnvironmentVariable("SOUNDBOARD_FUZZ_COUNT"), out var n) && n > 0 ? n : fallback;

    public byte[] Mutate(byte[] good)
    {
        var data = new List<byte>(good);
        var times = 1 + random.Next(random.Next(2) == 0 ? 3 : 12);
        for (var t = 0; t < times; t++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(8))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = edgeBytes[random.Next(edgeBytes.Length)];
                    break;
                case 2 when data.Count >= 4:
                    // A size, count or offset field set to an extreme.
                    var w = edgeWords[random.Next(edgeWords.Length)];
                    at = Math.Min(at, data.Count - 4);
                    for (var i = 0; i < 4; i++) data[at + i] = (byte)(w >> (8 * i));
                    break;
                case 3 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64)));
                    break;
                case 4 when data.Count > 0:
                    var len = Math.Min(data.Count - at, 1 + random.Next(256));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, len));
                    break;
                case 5:
                    var junk = new byte[1 + random.Next(32)];
                    random.NextBytes(junk);
                    data.InsertRange(at, junk);
                    break;
                case 6 when data.Count > 1:
                    // The end cut off, as an interrupted copy leaves it.
                    var keep = random.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                default:
                    if (data.Count > 0) data[at] = (byte)random.Next(256);
                    break;
            }
        }
        return data.ToArray();
    }

    public int Next(int max) => random.Next(max);
}
