using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Portal.Protocol;
using Portal.Security;
using Portal.Services;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// POST /rest/{service}/amfJson: reads the request envelope, answers the target of the service with one
/// data record, and logs the service, target and outcome (never a field of the request). Unreadable
/// requests get HTTP 400 with a short reason.
/// </summary>
public sealed class RestEndpoint(PortalDatabase database, PortalOptions options, TimeProvider clock, ILogger<RestEndpoint> log)
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = true };

    private readonly Dictionary<string, PortalService> services = new PortalService[]
    {
        new TokenService(), new AppConfigService(), new ServerStatusService(),
        new AppStateService(), new MetricService(), new RankingService(),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    private readonly PasswordHasher hasher = new(options.PasswordIterations);

    /// <summary>Answers one request.</summary>
    public async Task Handle(HttpContext context, string service)
    {
        if (!services.TryGetValue(service, out var known))
        {
            log.LogInformation("Refused a request for an unknown service");
            await BadRequest(context, "Unknown service.");
            return;
        }
        var body = await ReadBody(context);
        if (body is null)
        {
            log.LogInformation("Refused a {Service} request: the body is over {Limit} bytes", known.Name, options.MaxRequestBytes);
            await BadRequest(context, "Request body too large.");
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
                    await BadRequest(context, "Unknown target.");
                    return;
                }
                targetName = target;
                var output = new ArrayBufferWriter<byte>(512);
                string outcome;
                using (var call = new PortalCall(database, data, clock.GetUtcNow(), options, hasher))
                using (var writer = new Utf8JsonWriter(output, WriterOptions))
                {
                    outcome = "";
                    Envelope.Write(writer, record => outcome = answer(call, record));
                }
                log.LogInformation("{Service}.{Target}: {Outcome}", known.Name, target, outcome);
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = output.WrittenCount;
                await context.Response.Body.WriteAsync(output.WrittenMemory, context.RequestAborted);
            }
        }
        catch (PortalRequestException refused)
        {
            log.LogInformation("Refused a {Service}.{Target} request: {Reason}", known.Name, targetName ?? "?", refused.Message);
            await BadRequest(context, refused.Message);
        }
    }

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

    private static Task BadRequest(HttpContext context, string reason)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}
