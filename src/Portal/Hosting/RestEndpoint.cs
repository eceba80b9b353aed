using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Portal.Protocol;
using Portal.Security;
using Portal.Services;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// POST /rest/{service}/amfJson: reads the request envelope, answers the target of the service with one
/// data record, and logs the service, target and outcome (never a field of the request). Unreadable
/// requests get HTTP 400 with a short reason; a client that hangs up mid-request is let go without an answer.
/// </summary>
public sealed class RestEndpoint(PortalStore store, PortalOptions options, Guards guards, PortalMetrics metrics, TimeProvider clock,
    KnownDevices devices, RefusedLogins refusedLogins, ILogger<RestEndpoint> log)
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = true };

    private readonly Dictionary<string, PortalService> services = new PortalService[]
    {
        new TokenService(), new AppConfigService(), new ServerStatusService(),
        new AppStateService(), new MetricService(), new RankingService(),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    private readonly PortalContext shared = new(store, options, new PasswordHasher(options.PasswordIterations), guards, metrics, devices, refusedLogins, clock);

    /// <summary>Answers one request, and records its answer on the portal's meter whatever it was (also a failure).</summary>
    public async Task Handle(HttpContext context, string service)
    {
        var started = Stopwatch.GetTimestamp();
        var answered = new Answered { Service = services.TryGetValue(service, out var known) ? known.Name : "_OTHER" };
        try
        {
            await Answer(context, known, answered);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            (answered.Status, _, _, answered.Outcome) = PortalErrors.Answer(e);
            throw;
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            (answered.Outcome, answered.Status) = ("aborted", 0);
            throw;
        }
        finally
        {
            metrics.Request(answered.Service, answered.Target, answered.Outcome, answered.Status, Stopwatch.GetElapsedTime(started), answered.Database);
        }
    }

    private async Task Answer(HttpContext context, PortalService? known, Answered answered)
    {
        if (known is null)
        {
            log.LogInformation("Refused a request for an unknown service");
            await Refuse(context, answered, StatusCodes.Status400BadRequest, "unknown_service", "Unknown service.");
            return;
        }
        if (!IsJson(context.Request.ContentType))
        {
            log.LogInformation("Refused a {Service} request: its Content-Type is not application/json", known.Name);
            await Refuse(context, answered, StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "The request's Content-Type must be application/json.");
            return;
        }

        var body = await Body(context, known, answered);
        if (body is not { } read) return;

        try
        {
            var (target, data, document) = Envelope.Read(read);
            using (document)
            {
                if (!known.Targets.TryGetValue(target, out var answer))
                {
                    log.LogInformation("Refused a {Service} request for an unknown target", known.Name);
                    await Refuse(context, answered, StatusCodes.Status400BadRequest, "unknown_target", "Unknown target.");
                    return;
                }
                answered.Target = target;
                var (output, outcome, aggregated) = await Call(context, known, target, answer, data, answered);
                if (!aggregated) log.LogInformation("{Service}.{Target}: {Outcome}", known.Name, target, outcome);
                answered.Outcome = outcome.StartsWith("ERROR", StringComparison.Ordinal) ? "refused" : outcome.StartsWith("fail", StringComparison.Ordinal) ? "fail" : "ok";
                answered.Status = StatusCodes.Status200OK;
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = output.WrittenCount;
                await context.Response.Body.WriteAsync(output.WrittenMemory, context.RequestAborted);
            }
        }
        catch (PortalRequestException refused)
        {
            log.LogInformation("Refused a {Service}.{Target} request: {Reason}", known.Name, answered.Target == Other ? "?" : answered.Target, refused.Message);
            await Refuse(context, answered, refused.StatusCode, refused.StatusCode == StatusCodes.Status429TooManyRequests ? "rate_limited" : "unreadable", refused.Message);
        }
    }

    // Runs the target's answer into its envelope: what it wrote, its outcome, and whether the call logged itself in an aggregate.
    private async Task<(ArrayBufferWriter<byte> Output, string Outcome, bool Aggregated)> Call(HttpContext context, PortalService known, string target,
        Target answer, RequestData data, Answered answered)
    {
        var output = new ArrayBufferWriter<byte>(512);
        using var call = new PortalCall(shared, data, clock.GetUtcNow(), context.Connection.RemoteIpAddress, context);
        try
        {
            await known.BeforeAsync(target, call, context.RequestAborted);
            // Also a login refused by a limit waits for a slot: a flood of them then takes no more of the
            // processor than the hashing it would have cost, and other calls are answered meanwhile.
            using var slot = known.HashingTargets.Contains(target) ? await guards.HashingSlot(context.RequestAborted) : null;
            using var writer = new Utf8JsonWriter(output, WriterOptions);
            var outcome = "";
            Envelope.Write(writer, record => outcome = answer(call, record));
            return (output, outcome, call.LoggedInAggregate);
        }
        finally
        {
            answered.Database = call.DatabaseTime;
        }
    }

    // The request's body; null when it was answered already (too large, unreadable) or its client went away.
    private async Task<ReadOnlyMemory<byte>?> Body(HttpContext context, PortalService known, Answered answered)
    {
        try
        {
            if (await ReadBody(context) is { } body) return body;
            log.LogInformation("Refused a {Service} request: the body is over {Limit} bytes", known.Name, options.MaxRequestBytes);
            await Refuse(context, answered, StatusCodes.Status400BadRequest, "too_large", "Request body too large.");
            return null;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            log.LogInformation("A {Service} request's body stopped arriving; the connection is closed", known.Name);
            (answered.Outcome, answered.Status) = ("aborted", 0);
        }
        catch (BadHttpRequestException) when (context.RequestAborted.IsCancellationRequested || context.Request.ContentLength is not null)
        {
            // A body of a declared length has no framing to get wrong: it ended early because the client went away
            // (the abort may be noticed only after the read failed).
            log.LogInformation("The client of a {Service} request hung up", known.Name);
            (answered.Outcome, answered.Status) = ("aborted", 0);
        }
        catch (BadHttpRequestException e)
        {
            log.LogInformation("Refused a {Service} request: {Reason}", known.Name, e.Message);
            await Refuse(context, answered, StatusCodes.Status400BadRequest, "unreadable", $"The request body cannot be read: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            log.LogInformation("The client of a {Service} request hung up", known.Name);
            (answered.Outcome, answered.Status) = ("aborted", 0);
        }
        context.Abort();
        return null;
    }

    private const string Other = "_OTHER";

    // What the meter records of one request; filled in as it is answered.
    private sealed class Answered
    {
        public string Service { get; set; } = Other;

        public string Target { get; set; } = Other;

        public string Outcome { get; set; } = "error";

        public int Status { get; set; } = StatusCodes.Status500InternalServerError;

        public TimeSpan Database { get; set; }
    }

    // application/json, with or without parameters such as a charset.
    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type) && string.Equals(type.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase);

    // The body, or null when it is longer than the limit.
    private async Task<ReadOnlyMemory<byte>?> ReadBody(HttpContext context)
    {
        var limit = options.MaxRequestBytes;
        if (context.Request.ContentLength > limit) return null;
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = null;

        using var buffer = new MemoryStream(context.Request.ContentLength is { } length ? (int)length : 1024);
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + read > limit) return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }

    private static Task Refuse(HttpContext context, Answered answered, int status, string outcome, string reason)
    {
        (answered.Status, answered.Outcome) = (status, outcome);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}
