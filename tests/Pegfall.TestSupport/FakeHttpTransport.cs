using System.Text;
using Pegfall.Engine.Net;

namespace Pegfall.TestSupport;

/// <summary>
/// A transport for tests: answers chosen per URL, fails, or holds requests until released. A rule's URL is
/// matched exactly, or as a prefix when it ends with '*' (the longest prefix wins). One-shot answers queued with
/// <see cref="Enqueue"/> come before the standing rule. Unmatched requests fail like a refused connection.
/// Safe to use from any thread.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<HttpRequestData, HttpResult>> _rules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<HttpResult>> _once = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<HttpRequestData> _requests = new();

    private sealed record Pending(HttpRequestData Request, TaskCompletionSource<HttpResult> Completion);

    /// <summary>The answer to a request no rule matches.</summary>
    public Func<HttpRequestData, HttpResult> Unmatched { get; set; } = r => HttpResult.Failed("No fake answer for " + r.Url);

    /// <summary>Every request received, in order.</summary>
    public IReadOnlyList<HttpRequestData> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Requests held and not yet released.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    public FakeHttpTransport Respond(string url, string body, int status = 200) =>
        Respond(url, Encoding.UTF8.GetBytes(body), status);

    public FakeHttpTransport Respond(string url, byte[] body, int status = 200)
    {
        ArgumentNullException.ThrowIfNull(body);
        var copy = body.ToArray();
        return Respond(url, _ => new HttpResult(true, status, copy.ToArray()));
    }

    /// <summary>Answers with whatever <paramref name="answer"/> makes of the request (read the body, count calls…).</summary>
    public FakeHttpTransport Respond(string url, Func<HttpRequestData, HttpResult> answer)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate) _rules[url] = answer;
        return this;
    }

    /// <summary>Requests to <paramref name="url"/> fail without an HTTP answer.</summary>
    public FakeHttpTransport Fail(string url, string error = "Connection refused") =>
        Respond(url, _ => HttpResult.Failed(error));

    /// <summary>Answers the next request to <paramref name="url"/> with <paramref name="result"/>, once.</summary>
    public FakeHttpTransport Enqueue(string url, HttpResult result)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(result);
        lock (_gate)
        {
            if (!_once.TryGetValue(url, out var q)) _once[url] = q = new Queue<HttpResult>();
            q.Enqueue(result);
        }
        return this;
    }

    /// <summary>From now on requests to <paramref name="url"/> wait until <see cref="Release"/>; they are answered then.</summary>
    public FakeHttpTransport Hold(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (_gate) _held.Add(url);
        return this;
    }

    /// <summary>Stops holding <paramref name="url"/> (what is already held stays held until released).</summary>
    public FakeHttpTransport StopHolding(string url)
    {
        lock (_gate) _held.Remove(url);
        return this;
    }

    /// <summary>Answers the held requests (those matching <paramref name="url"/>, or all); returns how many.</summary>
    public int Release(string? url = null)
    {
        List<(Pending P, HttpResult R)> done = new();
        lock (_gate)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (url != null && Match(url, p.Request.Url) < 0) continue;
                done.Add((p, AnswerLocked(p.Request)));
                _pending.RemoveAt(i--);
            }
        }
        // Completed outside the lock: continuations may send again.
        foreach (var (p, r) in done) p.Completion.TrySetResult(r);
        return done.Count;
    }

    public int CountRequests(string url)
    {
        lock (_gate) return _requests.Count(r => Match(url, r.Url) >= 0);
    }

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            _requests.Add(request);
            if (!_held.Any(h => Match(h, request.Url) >= 0)) return Task.FromResult(AnswerLocked(request));
            var pending = new Pending(request, new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously));
            _pending.Add(pending);
            if (cancellationToken.CanBeCanceled)
            {
                cancellationToken.Register(() =>
                {
                    lock (_gate) _pending.Remove(pending);
                    pending.Completion.TrySetCanceled(cancellationToken);
                });
            }
            return pending.Completion.Task;
        }
    }

    private HttpResult AnswerLocked(HttpRequestData request)
    {
        var once = Best(_once.Where(kv => kv.Value.Count > 0).Select(kv => kv.Key), request.Url);
        if (once != null) return _once[once].Dequeue();
        var rule = Best(_rules.Keys, request.Url);
        return rule != null ? _rules[rule](request) : Unmatched(request);
    }

    private static string? Best(IEnumerable<string> patterns, string url)
    {
        string? best = null;
        var bestScore = -1;
        foreach (var p in patterns)
        {
            var score = Match(p, url);
            if (score > bestScore) { best = p; bestScore = score; }
        }
        return best;
    }

    // −1: no match; an exact match beats any prefix; a longer prefix beats a shorter one.
    private static int Match(string pattern, string url)
    {
        if (pattern == url) return int.MaxValue;
        if (pattern.EndsWith('*') && url.StartsWith(pattern.AsSpan(0, pattern.Length - 1), StringComparison.Ordinal)) return pattern.Length - 1;
        return -1;
    }
}
