
namespace Engine;

/// <summary>Sending and redirect following: one hop after another, what goes to which origin, and which
/// redirects are refused.</summary>
public sealed partial class WebRequest
{
    private async Task<Outcome> FetchAsync(Uri uri, CancellationToken token)
    {
        HttpRequestMessage? message = null;
        try
        {
            var origin = uri;
            bool atOrigin = true;
            HttpResponseMessage response;
            for (int redirects = 0; ; redirects++)
            {
                message?.Dispose();
                message = NewMessage(uri, atOrigin);
                try
                {
                    response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                }
                catch (HttpRequestException e)
                {
                    return Outcome.Failed(WebRequestResult.ConnectionError, e.Message);
                }

                Progressed();
                if (RedirectTarget(response, uri) is not { } target)
                {
                    return await ReceiveAsync(response, token).ConfigureAwait(false);
                }

                int code = (int)response.StatusCode;
                response.Dispose();
                bool elsewhere = !SameOrigin(target, origin);
                if (Refusal(uri, target, origin, elsewhere, redirects) is { } refusal)
                {
                    Volatile.Write(ref responseCode, code);
                    return Outcome.Failed(WebRequestResult.ProtocolError, refusal);
                }

                // What the caller set was meant for the origin alone: once a hop leaves it, it stays off.
                atOrigin &= !elsewhere;
                uri = target;
            }
        }
        finally
        {
            message?.Dispose();
        }
    }

    /// <summary>Why the redirect from <paramref name="from"/> to <paramref name="target"/> is not followed, or null.</summary>
    private string? Refusal(Uri from, Uri target, Uri origin, bool elsewhere, int redirects)
    {
        string to = Describe(target);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return $"the server redirected to {to}, which is not an http(s) address; the redirect is not followed";
        }

        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            return $"the server redirected from https to {to}; the redirect is not followed";
        }

        if (elsewhere && sameOriginRedirectsOnly)
        {
            return $"the server redirected to {to}, another scheme, host or port than {Describe(origin)}; the redirect is not followed";
        }

        return redirects == MaxRedirects ? $"more than {MaxRedirects} redirects (the last to {to}); the redirect is not followed" : null;
    }

    /// <summary>The request for one hop; the caller's headers and body go only to the address's own origin.</summary>
    private HttpRequestMessage NewMessage(Uri uri, bool atOrigin)
    {
        var message = new HttpRequestMessage(Method == WebRequestMethod.Head ? HttpMethod.Head : HttpMethod.Get, uri);
        if (!atOrigin)
        {
            return message;
        }

        foreach (var (name, value) in requestHeaders)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        if (requestBody is not null)
        {
            message.Content = new ByteArrayContent(requestBody);
            message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(requestContentType!);
        }

        return message;
    }

    /// <summary>Where a redirect answer points (resolved against <paramref name="from"/>), or null for any other answer
    /// and for a redirect without a usable Location.</summary>
    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from) =>
        IsFollowed((int)response.StatusCode) && response.Headers.Location is { } location && Uri.TryCreate(from, location, out var target)
            ? target
            : null;

    private static bool IsFollowed(int code) => code is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The end of the error text of a 3xx answer that came back to the caller instead of being followed: its
    /// status is not one of those followed, or its Location is missing, empty or no address (named without its
    /// query, as <see cref="Describe"/> names a target).
    /// </summary>
    private static string WhyNotFollowed(HttpResponseMessage response)
    {
        if (!IsFollowed((int)response.StatusCode))
        {
            return "; only 301, 302, 303, 307 and 308 are followed";
        }

        if (!response.Headers.NonValidated.TryGetValues("Location", out var values) || values.Count == 0)
        {
            return " without a Location; the redirect is not followed";
        }

        string location = string.Join(", ", values);
        if (string.IsNullOrWhiteSpace(location))
        {
            return " with an empty Location; the redirect is not followed";
        }

        int query = location.AsSpan().IndexOfAny('?', '#');
        return $" with the Location {(query < 0 ? location : location[..query])}, which is not an address; the redirect is not followed";
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>An address for an error text: without its query and fragment, which may carry values meant for
    /// another host.</summary>
    private static string Describe(Uri address) => address.GetLeftPart(UriPartial.Path);
}
