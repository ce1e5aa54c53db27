using System.Collections.Concurrent;

namespace Platform.Ads;

/// <summary>
/// A network that answers as told, for tests: answers queued for a kind of ad are given to that kind's requests in
/// order, then those queued for any kind; with none queued every request gets <see cref="Default"/>. Answers come
/// without latency unless an answer says otherwise. Every request is kept in <see cref="Requests"/>.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly ConcurrentDictionary<AdFormat, ConcurrentQueue<AdNetworkAnswer>> byFormat = new();
    private readonly ConcurrentQueue<AdNetworkAnswer> any = new();
    private readonly ConcurrentQueue<AdNetworkRequest> requests = new();

    public string Name { get; init; } = "scripted";

    public TimeSpan InitLatency { get; init; }

    /// <summary>The answer when nothing is queued: a test creative of the request's kind.</summary>
    public Func<AdNetworkRequest, AdNetworkAnswer> Default { get; set; } = r => AdNetworkAnswer.Fill(TestCreative(r.Format));

    /// <summary>Every request received, oldest first.</summary>
    public IReadOnlyList<AdNetworkRequest> Requests => requests.ToArray();

    public ScriptedAdNetwork Then(AdNetworkAnswer answer)
    {
        any.Enqueue(answer);
        return this;
    }

    public ScriptedAdNetwork Then(AdFormat format, AdNetworkAnswer answer)
    {
        byFormat.GetOrAdd(format, _ => new()).Enqueue(answer);
        return this;
    }

    public AdNetworkAnswer Answer(AdNetworkRequest request)
    {
        requests.Enqueue(request);
        if (byFormat.TryGetValue(request.Format, out var q) && q.TryDequeue(out var a)) return a;
        if (any.TryDequeue(out a)) return a;
        return Default(request);
    }

    public static AdCreative TestCreative(AdFormat format) =>
        new($"test_{format.ToString().ToLowerInvariant()}", $"Test {format} ad", "https://example.com/test-ad");
}
