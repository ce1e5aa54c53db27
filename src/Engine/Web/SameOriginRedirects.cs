namespace Engine.Web;

/// <summary>
/// Follows an answer's redirects itself, and only those that stay with the scheme, host and port of the first address, at
/// most <see cref="MaxRedirects"/> of them: a redirect elsewhere (another port of the same host, another host, file:) or
/// one past the limit comes back as the answer it is, a 3xx status. The handler below it must not follow any itself.
/// </summary>
public sealed class SameOriginRedirects(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxRedirects = 5;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var origin = request.RequestUri!;
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (var followed = 0; followed < MaxRedirects && Next(response, origin) is { } next; followed++)
        {
            // Only a GET is followed: a report sent with POST is not sent again anywhere.
            if (request.Method != HttpMethod.Get) return response;
            response.Dispose();
            request = new HttpRequestMessage(HttpMethod.Get, next);
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    private static Uri? Next(HttpResponseMessage response, Uri origin)
    {
        if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return null;
        var location = response.Headers.Location;
        if (location == null) return null;
        var next = location.IsAbsoluteUri ? location : new Uri(response.RequestMessage?.RequestUri ?? origin, location);
        // A redirect to file: or another scheme is no answer at all, as the runtime's own redirect handling takes it.
        if (next.Scheme is not ("http" or "https")) throw new HttpRequestException($"a redirect to the scheme \"{next.Scheme}\" is not followed");
        return next.Scheme == origin.Scheme && string.Equals(next.IdnHost, origin.IdnHost, StringComparison.OrdinalIgnoreCase) && next.Port == origin.Port
            ? next : null;
    }
}
