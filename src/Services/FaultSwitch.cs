using Microsoft.AspNetCore.Http;

namespace MintleSniper.Services;

/// <summary>
/// Makes the next requests under a path prefix fail or wait, so that a client's tests can meet every failure
/// against the real service. Reached only through the embedding API, never over HTTP.
/// </summary>
public sealed class FaultSwitch
{
    private readonly object gate = new();
    private readonly List<Fault> faults = [];

    /// <summary>The next <paramref name="times"/> requests whose path starts with <paramref name="pathPrefix"/> answer this status and body.</summary>
    public void Answer(string pathPrefix, int statusCode, string body = "", int times = 1)
    {
        if (statusCode is < 100 or > 599)
        {
            throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "An HTTP status lies between 100 and 599.");
        }

        Arm(new Fault(pathPrefix, statusCode, body, times));
    }

    /// <summary>The next <paramref name="times"/> requests whose path starts with <paramref name="pathPrefix"/> lose their connection unanswered.</summary>
    public void Drop(string pathPrefix, int times = 1) => Arm(new Fault(pathPrefix, null, "", times));

    /// <summary>
    /// The next <paramref name="times"/> requests whose path starts with <paramref name="pathPrefix"/> are carried out
    /// as usual, but their connection is lost before the answer leaves: the caller cannot tell what happened.
    /// </summary>
    public void LoseAnswer(string pathPrefix, int times = 1) => Arm(new Fault(pathPrefix, null, "", times) { AfterHandling = true });

    /// <summary>The next <paramref name="times"/> requests whose path starts with <paramref name="pathPrefix"/> wait for <paramref name="release"/>, then are answered as usual.</summary>
    public void Hold(string pathPrefix, Task release, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(release);
        Arm(new Fault(pathPrefix, null, "", times) { Release = release });
    }

    /// <summary>Disarms every fault.</summary>
    public void Clear()
    {
        lock (gate)
        {
            faults.Clear();
        }
    }

    private void Arm(Fault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(fault.PathPrefix);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fault.Remaining);
        lock (gate)
        {
            faults.Add(fault);
        }
    }

    /// <summary>Answers the request with the first armed fault that matches it; false when none does.</summary>
    internal async Task<bool> TryInjectAsync(HttpContext context, RequestDelegate handle)
    {
        Fault? hit = null;
        var path = context.Request.Path.Value ?? "";
        lock (gate)
        {
            var index = faults.FindIndex(fault => path.StartsWith(fault.PathPrefix, StringComparison.OrdinalIgnoreCase));
            if (index >= 0)
            {
                hit = faults[index];
                hit.Remaining--;
                if (hit.Remaining == 0)
                {
                    faults.RemoveAt(index);
                }
            }
        }

        if (hit is null)
        {
            return false;
        }

        if (hit.Release is { } release)
        {
            await release.WaitAsync(context.RequestAborted);
            return false;
        }

        if (hit.AfterHandling)
        {
            // The answer goes nowhere: nothing of it is written before the connection is cut.
            context.Response.Body = Stream.Null;
            await handle(context);
            context.Abort();
            return true;
        }

        if (hit.StatusCode is not { } status)
        {
            context.Abort();
            return true;
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(hit.Body, context.RequestAborted);
        return true;
    }

    private sealed class Fault(string pathPrefix, int? statusCode, string body, int remaining)
    {
        public string PathPrefix { get; } = pathPrefix;
        public int? StatusCode { get; } = statusCode;
        public string Body { get; } = body;
        public int Remaining { get; set; } = remaining;
        public Task? Release { get; init; }

        public bool AfterHandling { get; init; }
    }
}
