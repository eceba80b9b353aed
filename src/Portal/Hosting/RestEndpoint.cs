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

    /// <summary>Answers one request.</summary>
    public async Task Handle(HttpContext context, string service)
    {
        var started = Stopwatch.GetTimestamp();
        if (!services.TryGetValue(service, out var known))
        {
            log.LogInformation("Refused a request for an unknown service");
            await Refuse(context, StatusCodes.Status400BadRequest, "Unknown service.");
            return;
        }
        if (!IsJson(context.Request.ContentType))
        {
            log.LogInformation("Refused a {Service} request: its Content-Type is not application/json", known.Name);
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType, "The request's Content-Type must be application/json.");
            return;
        }

        ReadOnlyMemory<byte>? body;
        try
        {
            body = await ReadBody(context);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            log.LogInformation("A {Service} request's body stopped arriving; the connection is closed", known.Name);
            context.Abort();
            return;
        }
        catch (BadHttpRequestException) when (context.RequestAborted.IsCancellationRequested || context.Request.ContentLength is not null)
        {
            // A body of a declared length has no framing to get wrong: it ended early because the client went away
            // (the abort may be noticed only after the read failed).
            log.LogInformation("The client of a {Service} request hung up", known.Name);
            context.Abort();
            return;
        }
        catch (BadHttpRequestException e)
        {
            log.LogInformation("Refused a {Service} request: {Reason}", known.Name, e.Message);
            await Refuse(context, StatusCodes.Status400BadRequest, $"The request body cannot be read: {e.Message}");
            return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            log.LogInformation("The client of a {Service} request hung up", known.Name);
            context.Abort();
            return;
        }
        if (body is null)
        {
            log.LogInformation("Refused a {Service} request: the body is over {Limit} bytes", known.Name, options.MaxRequestBytes);
            await Refuse(context, StatusCodes.Status400BadRequest, "Request body too large.");
            return;
        }

        string? targetName = null;
        try
        {
            var (target, data, document) = Envelope.Read(body.Value);
            using (document)
            {
                if (!known.Targets.TryGetValue(target, out var answer))
                {
                    log.LogInformation("Refused a {Service} request for an unknown target", known.Name);
                    await Refuse(context, StatusCodes.Status400BadRequest, "Unknown target.");
                    return;
                }
                targetName = target;
                var output = new ArrayBufferWriter<byte>(512);
                string outcome;
                bool aggregated;
                using (var call = new PortalCall(shared, data, clock.GetUtcNow(), context.Connection.RemoteIpAddress, context))
                {
                    await known.BeforeAsync(target, call, context.RequestAborted);
                    using var slot = known.HashingTargets.Contains(target) && call.Login is not { Refused: not null }
                        ? await guards.HashingSlot(context.RequestAborted) : null;
                    using var writer = new Utf8JsonWriter(output, WriterOptions);
                    outcome = "";
                    Envelope.Write(writer, record => outcome = answer(call, record));
                    aggregated = call.LoggedInAggregate;
                }
                if (!aggregated) log.LogInformation("{Service}.{Target}: {Outcome}", known.Name, target, outcome);
                metrics.Request(known.Name, target, outcome.StartsWith("ERROR", StringComparison.Ordinal) ? "refused" : outcome.StartsWith("fail", StringComparison.Ordinal) ? "fail" : "ok",
                    Stopwatch.GetElapsedTime(started));
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = output.WrittenCount;
                await context.Response.Body.WriteAsync(output.WrittenMemory, context.RequestAborted);
            }
        }
        catch (PortalRequestException refused)
        {
            log.LogInformation("Refused a {Service}.{Target} request: {Reason}", known.Name, targetName ?? "?", refused.Message);
            metrics.Request(known.Name, targetName ?? "?", "unreadable", Stopwatch.GetElapsedTime(started));
            await Refuse(context, refused.StatusCode, refused.Message);
        }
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

    private static Task Refuse(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}
