namespace Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not done yet (or not sent).</summary>
    InProgress,

    /// <summary>The response arrived with a status below 300 (after the redirects followed) and the whole body was
    /// received (or the local file read).</summary>
    Success,

    /// <summary>No response: the host could not be reached, the port was closed, the name did not resolve, the
    /// connection broke during the body, the local file is missing or unreadable, the address is not one we
    /// can fetch, or the request was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (4xx or 5xx); <see cref="WebRequest.ResponseCode"/> has it
    /// and the body (the server's error page) is kept in memory. Also a 3xx that is not followed (see
    /// <see cref="WebRequest"/>): the response code is the 3xx's; its body is kept too, except for a redirect
    /// that is refused, which has none.</summary>
    ProtocolError,

    /// <summary>The response arrived but its body could not be stored (the download file could not be written) or
    /// was longer than <see cref="WebRequest.MaxBodyBytes"/>.</summary>
    DataError,
}

/// <summary>The request's method.</summary>
public enum WebRequestMethod
{
    Get,
    Head,
}
